/*
 * Plays a level through the stick input alone, so tests exercise the same controls as a player.
 * PlayUntil is the loop: each frame it checks for a scene change and for the goal, then Decide
 * picks one action and the host steps. Decide keeps no plan; it works through a fixed order of
 * priorities (fight, coins, points, keys, next room, locked door, exit) and returns at the first
 * that applies. Only the fields for fed points, given-up coins and the frame counters carry over
 * between frames. An instance belongs to one scene, as the constructor looks up its objects once.
 */
using Standfire.Engine.Input;
using Standfire.Game.Combat;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Player;

namespace Standfire.Game.Tests.Content;

/// <summary>
/// Walks a shipped level with the stick alone, the way a careful player would: into each room through the gap in
/// the middle of its wall, stands to shoot the nearest enemy of the room, picks up the coins lying there, feeds a
/// point while it has money, then walks to the exit. Rooms run along +z with their doorways at x = 0.
/// </summary>
internal sealed class Pilot
{
    /// <summary>
    /// Distance on the floor at which the pilot stops to shoot; it must stay within the weapon's
    /// reach or the pilot would stand there without effect.
    /// </summary>
    private const float StandRange = 5.5f;
    private readonly ScriptedInputSource _input;
    private readonly List<StraightForwardEnemy> _enemies = new();
    private readonly List<Coin> _coins = new();
    private readonly List<UpgradePoint> _points = new();
    private readonly HashSet<UpgradePoint> _fed = new();
    private readonly HashSet<Coin> _unreachable = new();
    private readonly List<Key> _keys = new();
    private readonly float[] _depths;
    private Coin? _chased;
    /// <summary>
    /// Starts at -1, so the first feeding frame counts as a change of money and the frame counter
    /// begins at 0.
    /// </summary>
    private int _feedingMoney = -1;
    private int _feedingFrames;
    private int _chasedFrames;

    public Pilot(GameHost host, ScriptedInputSource input)
    {
        Host = host;
        _input = input;
        var scene = host.ActiveScene!;
        Player = scene.FindComponent<PlayerController>()!;
        Resources = scene.FindComponent<PlayerResources>()!;
        var rooms = new List<Room>();
        // Rooms are numbered from 1 without gaps; the first missing number ends the search. Index
        // i in Rooms is therefore room i + 1, which the messages use.
        for (var i = 1; scene.Find($"Level/Room{i}") is { } room; i++)
        {
            rooms.Add(room.GetComponent<Room>()!);
        }

        Rooms = rooms;
        _depths = new float[rooms.Count];
        for (var i = 0; i < rooms.Count; i++)
        {
            var path = rooms[i].SceneObject.Path;
            // The floor is either a child of the room or lies in a sibling object: for Level/Room2
            // the paths tried are Level/Room2/Floor and then Level/Room2 Shell/Floor. Its z scale
            // serves as the room's depth.
            _depths[i] = (scene.Find(path + "/Floor") ?? scene.Find(path + " Shell/Floor"))!.Node.LocalScale.Z;
        }

        Exit = scene.FindComponent<LevelEndDoor>(includeInactive: true)!;
    }

    public GameHost Host { get; }

    public PlayerController Player { get; }

    public PlayerResources Resources { get; }

    public IReadOnlyList<Room> Rooms { get; }

    public LevelEndDoor Exit { get; }

    public string Doing { get; private set; } = "starting";

    public List<string> Trace { get; } = new();

    private Vector3 Position => Player.Node.Position;

    /// <summary>Steps until the condition holds; false after the frame budget.</summary>
    public bool PlayUntil(Func<bool> done, int maxFrames)
    {
        var scene = Host.ActiveScene;
        for (var f = 0; f < maxFrames; f++)
        {
            // Tested before the goal, because the player and rooms held here belong to the old
            // scene. The added words make the caller's failure message say what happened.
            if (!ReferenceEquals(Host.ActiveScene, scene))
            {
                Doing += " when the level was reloaded";
                return false;
            }

            if (done())
            {
                // Lets go of the stick, so the last direction does not carry over into whatever
                // runs next.
                _input.MoveAxes = Vector2.Zero;
                return true;
            }

            Decide();
            Host.Step();
        }

        return false;
    }

    private void Decide()
    {
        var here = RoomOf(Position.Z);
        var fight = -1;
        // Rooms past a locked one wait until it is open.
        for (var i = 0; i < Rooms.Count && Rooms[i].SceneObject.ActiveInHierarchy; i++)
        {
            // Takes the lowest room that still has enemies, which keeps the rooms in their order.
            if (Rooms[i].HasEnemyInRoom())
            {
                fight = i;
                break;
            }
        }

        // If the room reports an enemy but none is found standing in it, control falls through to
        // the coins and the steps after them.
        if (fight == here && NearestEnemy(here) is { } enemy)
        {
            var to = enemy.Node.Position - Position;
            if (Flat(to).Length() > StandRange)
            {
                Steer(enemy.Node.Position, "closing in on " + enemy.SceneObject.Name);
            }
            else
            {
                // Shooting needs the player to stand still, so the stick is released and not
                // merely turned toward the enemy.
                Release("shooting " + enemy.SceneObject.Name);
            }

            return;
        }

        // A cleared room is emptied of coins and its points fed before moving on.
        if (NearestLyingCoin(here) is { } coin)
        {
            // A coin wedged against a pillar is left, as a player would leave it.
            _chasedFrames = ReferenceEquals(coin, _chased) ? _chasedFrames + 1 : 0;
            _chased = coin;
            if (_chasedFrames > 240)
            {
                // The pilot still steers at the coin this frame; from the next one
                // NearestLyingCoin skips it, and the level can go on.
                _unreachable.Add(coin);
            }

            Steer(coin.Node.Position, "picking up " + coin.SceneObject.Path);
            return;
        }

        if (PointToFeed(here) is { } point)
        {
            if (Flat(point.Node.Position - Position).Length() > 0.4f)
            {
                Steer(point.Node.Position, "walking onto " + point.SceneObject.Name);
            }
            else
            {
                Release("feeding " + point.SceneObject.Name);

                // Fed out when the money is gone or the point (closed at its limit) takes no more.
                _feedingFrames = Resources.MoneyAmount == _feedingMoney ? _feedingFrames + 1 : 0;
                _feedingMoney = Resources.MoneyAmount;
                // Money that keeps changing resets the counter, so a point that is still taking
                // coins is not left early.
                if (Resources.MoneyAmount == 0 || _feedingFrames > 90)
                {
                    _fed.Add(point);
                }
            }

            return;
        }

        if (NearestKey(here) is { } key)
        {
            Steer(key.Node.Position, "picking up " + key.SceneObject.Path);
            return;
        }

        if (fight >= 0 && fight != here)
        {
            GoTowardRoom(fight, here, "walking to room " + (fight + 1));
            return;
        }

        // The next room is locked: walk to the first closed door on the way and stand on its point.
        for (var i = here; i < Rooms.Count - 1; i++)
        {
            // Looks at the room's own flag: an inactive next room is one whose door is still
            // closed.
            if (Rooms[i + 1].SceneObject.ActiveSelf)
            {
                continue;
            }

            // The closed door is further on, so the pilot first walks to the room before it. With
            // i = 1 the closed room has index 2 and is named room 3.
            if (i > here)
            {
                GoTowardRoom(i, here, "walking to the door of room " + (i + 2));
                return;
            }

            var door = Player.SceneObject.Scene!.FindComponent<InteractionPointRooms>();
            if (door is null)
            {
                Release("waiting at a vanished door");
                return;
            }

            if (Flat(door.Node.Position - Position).Length() > 0.4f)
            {
                Steer(door.Node.Position, "walking onto the door point of room " + (i + 2) + " with " + Resources.KeysAmount + " keys");
            }
            else
            {
                Release("opening the door of room " + (i + 2) + " with " + Resources.KeysAmount + " keys");
            }

            return;
        }

        var last = Rooms.Count - 1;
        if (here < last)
        {
            GoTowardRoom(last, here, "walking to the exit room");
            return;
        }

        Steer(Exit.Node.Position, "walking into the exit");
    }

    /// <summary>
    /// Steers toward the +z wall of the current room only. Once through, RoomOf reports the next
    /// room and the following frame aims at that one's wall, so a long walk is made room by room.
    /// </summary>
    private void GoTowardRoom(int target, int here, string what)
    {
        // Through the doorway at x = 0: first line up with it, then go through.
        var wallZ = Rooms[here].Node.Position.Z + (Depth(here) / 2f);
        var lined = MathF.Abs(Position.X) < 0.6f;
        // With the wall at z = 10, a player at x = 3, z = 0 first heads for (0, 0, 8.5). Once
        // within 0.6 of the centre line, or past z = 8.8, the aim moves to (0, 0, 12), beyond the
        // doorway.
        Steer(lined || Position.Z > wallZ - 1.2f ? new Vector3(0f, 0f, wallZ + 2f) : new Vector3(0f, 0f, wallZ - 1.5f), what);
        _ = target;
    }

    private float Depth(int room) => _depths[room];

    private int RoomOf(float z)
    {
        for (var i = 0; i < Rooms.Count; i++)
        {
            var centre = Rooms[i].Node.Position.Z;
            var half = Depth(i) / 2f;
            // The lower edge belongs to the room and the upper one does not, so a shared wall
            // counts as the later room: with centres 0 and 20 and depths of 20, z = 10 is the
            // second.
            if (z >= centre - half && z < centre + half)
            {
                return i;
            }
        }

        // A z that no room covers still gets an index, so callers can use the result without a
        // check.
        return z < Rooms[0].Node.Position.Z ? 0 : Rooms.Count - 1;
    }

    private StraightForwardEnemy? NearestEnemy(int room)
    {
        _enemies.Clear();
        Rooms[room].SceneObject.Scene!.FindComponents(_enemies);
        StraightForwardEnemy? best = null;
        var bestDistance = float.MaxValue;
        foreach (var e in _enemies)
        {
            // Enemies are matched to a room by where they stand now and not by their parent
            // object.
            if (e.IsDead || RoomOf(e.Node.Position.Z) != room)
            {
                continue;
            }

            var d = Flat(e.Node.Position - Position).Length();
            if (d < bestDistance)
            {
                (best, bestDistance) = (e, d);
            }
        }

        return best;
    }

    private Coin? NearestLyingCoin(int room)
    {
        _coins.Clear();
        Player.SceneObject.Scene!.FindComponents(_coins);
        Coin? best = null;
        var bestDistance = float.MaxValue;
        foreach (var c in _coins)
        {
            // Coins still in the air or already flying in are left alone.
            var p = c.Node.Position;
            if (p.Y > 1.2f || _unreachable.Contains(c) || RoomOf(p.Z) != room || MathF.Abs(p.X) > 8.5f)
            {
                continue;
            }

            var d = Flat(p - Position).Length();
            if (d < bestDistance)
            {
                (best, bestDistance) = (c, d);
            }
        }

        return best;
    }

    private Key? NearestKey(int room)
    {
        _keys.Clear();
        Player.SceneObject.Scene!.FindComponents(_keys);
        foreach (var k in _keys)
        {
            // A key with its collider missing or switched off is passed over, so the pilot does
            // not walk to it.
            if (RoomOf(k.Node.Position.Z) == room && k.GetComponent<Standfire.Engine.Physics.Collider>() is { Enabled: true })
            {
                return k;
            }
        }

        return null;
    }

    private UpgradePoint? PointToFeed(int room)
    {
        // With no money there is nothing to feed, so points are ignored until coins come in, even
        // those not yet marked as fed.
        if (Resources.MoneyAmount == 0)
        {
            return null;
        }

        _points.Clear();
        Player.SceneObject.Scene!.FindComponents(_points);
        foreach (var p in _points)
        {
            if (!_fed.Contains(p) && RoomOf(p.Node.Position.Z) == room)
            {
                return p;
            }
        }

        return null;
    }

    private void Note(string what)
    {
        // Decide reports its action every frame; only a change is written, which keeps the trace
        // short enough to read in a failure message.
        if (what != Doing)
        {
            Trace.Add($"{Host.Runtime.Time.FrameCount}: {what} (money {Resources.MoneyAmount})");
        }

        Doing = what;
    }

    private void Steer(Vector3 target, string what)
    {
        Note(what);
        var d = Flat(target - Position);
        // Normalizing a zero vector would give NaN, so a player already on the spot gets no input.
        // Otherwise the stick is pushed fully: an offset of (3, 4) becomes (0.6, 0.8).
        _input.MoveAxes = d.Length() < 1e-3f ? Vector2.Zero : Vector2.Normalize(d);
    }

    private void Release(string what)
    {
        Note(what);
        _input.MoveAxes = Vector2.Zero;
    }

    /// <summary>
    /// Drops the height, so distances are measured on the floor and world z becomes the stick's Y.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
