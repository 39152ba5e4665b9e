/*
 * Checks how a room counts down its enemies and in what order it reacts when the last one dies.
 * RoomRig builds a single room and lets the OnRoomCleared listeners and the audio back end write
 * into the same Journal, with State() taken at that moment, so the order and content of the
 * entries show what had already changed. The tests kill enemies through Die, which reports to the
 * room, and then compare the journal and the state.
 */
using Standfire.Engine.Audio;
using Standfire.Game.Level;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Level;

public class RoomTests
{
    /// <summary>One room with its loot hidden, a journal of what happened, and the room's look at each step.</summary>
    private sealed class RoomRig : IDisposable
    {
        /// <summary>
        /// With directEnemies at 0 the room starts with nothing to count, even when a grandchild is
        /// added.
        /// </summary>
        public RoomRig(int directEnemies, bool withGrandchild = false, bool withListener = true)
        {
            var clips = LevelShared.Clips("cleared");
            Host = GameHost.ForScene(
                scene =>
                {
                    LevelShared.Add(scene, clips);
                    Room = Looks.Room(scene, "Room", clips["cleared"], Vector3.Zero);
                    for (var i = 0; i < directEnemies; i++)
                    {
                        Enemies.Add(Looks.Enemy(Room, "Enemy" + i));
                    }

                    if (withGrandchild)
                    {
                        // Die looks for the nearest room above, so this enemy does report to the
                        // room; the tests therefore see the room ignore it, not a report that
                        // never came.
                        var group = Room.SceneObject.CreateChild("Group");
                        Grandchild = Looks.Enemy(Room, "Hidden", group.Node);
                    }

                    Loot = new[] { Room.SceneObject.CreateChild("Key"), Room.SceneObject.CreateChild("Chest") };
                    Array.ForEach(Loot, l => l.SetActive(false));
                    Room.Set("_goToActivate", Loot);
                    if (withListener)
                    {
                        Room.OnRoomCleared += () => Journal.Add("cleared" + State());
                        // A second listener shows that callbacks run in the order they were added,
                        // and that both come before the sound.
                        Room.OnRoomCleared += () => Journal.Add("second listener");
                    }
                },
                runtime => runtime.Services.Add<IAudioBackend>(new JournalAudio(Journal) { Snapshot = State }));
            // One step, so the tests begin with a room that is already running.
            Host.Step();
        }

        public GameHost Host { get; }

        public Room Room { get; private set; } = null!;

        public List<Dummy> Enemies { get; } = new();

        public Dummy? Grandchild { get; private set; }

        public SceneObject[] Loot { get; private set; } = [];

        public List<string> Journal { get; } = new();

        /// <summary>The look and the loot at this moment, as " floor-cleared? loot-shown?".</summary>
        public string State() =>
            $" look:{(Looks.Look(Room) == (Looks.FloorCleared, Looks.WallCleared) ? "cleared" : Looks.Look(Room) == (Looks.FloorUncleared, Looks.WallUncleared) ? "uncleared" : "other")}" +
            $" loot:{string.Join(",", Loot.Select(l => l.ActiveSelf ? "on" : "off"))}";

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_last_of_three_enemies_clears_the_room_callbacks_first_then_sound_then_look_then_loot()
    {
        using var rig = new RoomRig(directEnemies: 3);
        Assert.Equal(" look:uncleared loot:off,off", rig.State());
        Assert.True(rig.Room.HasEnemyInRoom());

        // Killed out of order, to show that the number left matters and not which enemy goes last.
        rig.Enemies[1].Die();
        rig.Enemies[0].Die();
        rig.Host.Step();
        Assert.Empty(rig.Journal);
        Assert.True(rig.Room.HasEnemyInRoom());

        // Everything happens inside this call. All the entries still say "uncleared" and "off",
        // while the state read afterwards is cleared and on, so look and loot change after the
        // sound.
        rig.Enemies[2].Die();
        Assert.Equal(
            new[]
            {
                "cleared look:uncleared loot:off,off",
                "second listener",
                "sound:cleared look:uncleared loot:off,off",
            },
            rig.Journal);
        Assert.Equal(" look:cleared loot:on,on", rig.State());
        Assert.False(rig.Room.HasEnemyInRoom());

        // A dead enemy reported again, or one never counted, does not clear the room a second time.
        rig.Enemies[2].Die();
        rig.Room.RemoveEnemy(rig.Enemies[0]);
        Assert.Equal(3, rig.Journal.Count);
    }

    [Fact]
    public void A_room_without_listeners_still_plays_its_sound_changes_its_look_and_reveals_its_loot()
    {
        using var rig = new RoomRig(directEnemies: 1, withListener: false);

        rig.Enemies[0].Die();

        // With no listeners, the audio back end is the sole writer, hence a single entry.
        Assert.Equal(new[] { "sound:cleared look:uncleared loot:off,off" }, rig.Journal);
        Assert.Equal(" look:cleared loot:on,on", rig.State());
    }

    [Fact]
    public void Only_direct_children_count_so_an_enemy_below_a_group_neither_holds_nor_clears_the_room()
    {
        using var rig = new RoomRig(directEnemies: 1, withGrandchild: true);

        rig.Enemies[0].Die();
        Assert.Equal("cleared look:uncleared loot:off,off", rig.Journal[0]);
        Assert.False(rig.Grandchild!.IsDead);

        // Emptied so that the check below speaks only of the grandchild's death.
        rig.Journal.Clear();
        rig.Grandchild.Die();
        Assert.Empty(rig.Journal);
    }

    [Fact]
    public void A_room_that_starts_without_enemies_looks_cleared_but_never_announces_it_or_shows_its_loot()
    {
        using var rig = new RoomRig(directEnemies: 0, withGrandchild: true);
        // Extra steps, to give a late announcement the chance to appear.
        rig.Host.Step(3);

        Assert.Equal(" look:cleared loot:off,off", rig.State());
        Assert.False(rig.Room.HasEnemyInRoom());

        rig.Grandchild!.Die();
        Assert.Empty(rig.Journal);
        Assert.Equal(" look:cleared loot:off,off", rig.State());
    }
}
