using System.Numerics;
using Standfire.Engine.Navigation;

namespace Standfire.Autoplay.Bot;

/// <summary>
/// Walks the player along a planned way by pushing the stick toward the next corner; plans again every so often,
/// since enemies move and doors open, and shakes loose with a sideways push when the body stops moving.
/// The stick runs at full speed whatever the push, so a fast player moves by whole steps of
/// <see cref="StepLength"/>: near a corner or the target it aims its steps to land on it instead of stepping
/// over it and back for ever.
/// </summary>
public sealed class BotLegs
{
    /// <summary>A corner this close counts as passed.</summary>
    private const float CornerReach = 0.35f;

    private const int ReplanFrames = 60;

    /// <summary>Moving less than this in a check window while pushing counts as caught on something.</summary>
    private const float CaughtDistance = 0.25f;

    private const int CaughtWindowFrames = 45;
    private const int SidestepFrames = 20;

    /// <summary>Within this of the target a step straight at it lands near enough; nearer, the steps go round to land on it.</summary>
    private const float LandingSlack = 0.05f;

    /// <summary>Directions tried for a step past a corner nearer than a step.</summary>
    private const int StepAlongDirections = 32;

    /// <summary>Directions tried for a first step when neither spot beside the line to the aim is walkable.</summary>
    private const int DetourDirections = 16;

    private readonly List<Vector3> _corners = new();
    private readonly List<Vector3> _probe = new();
    private int _corner;
    private Vector3 _destination;
    private bool _hasPlan;
    private int _planFrame = int.MinValue;
    private Vector3 _windowStart;
    private int _windowFrame;
    private int _sidestepUntil;
    private int _sidestepSign = 1;

    /// <summary>How far the player runs in one physics step (its speed times the step); 0 walks as a slow player does.</summary>
    public float StepLength { get; set; }

    /// <summary>
    /// The player's body radius. The grid keeps its walkable cells a walker's radius from the walls, less than the
    /// player's, so a line the grid walks may pass a doorway's jamb closer than the body fits: a fast player aimed
    /// along it pressed into the wall beside the doorway for ever.
    /// </summary>
    public float BodyRadius { get; set; }

    /// <summary>Forgets the way: the next walk plans anew.</summary>
    public void Reset()
    {
        _hasPlan = false;
        _corners.Clear();
        _planFrame = int.MinValue;
        _sidestepUntil = 0;
    }

    /// <summary>
    /// Length of the way from <paramref name="from"/> to <paramref name="to"/> and where it ends (the walkable
    /// place nearest the target); false when there is no way at all.
    /// </summary>
    public bool Measure(NavigationWorld navigation, Vector3 from, Vector3 to, out float length, out Vector3 end)
    {
        length = 0f;
        end = from;
        if (!navigation.CalculatePath(from, to, _probe) || _probe.Count == 0)
        {
            return false;
        }

        var previous = from;
        for (var i = 0; i < _probe.Count; i++)
        {
            length += Flat(_probe[i] - previous).Length();
            previous = _probe[i];
        }

        end = previous;
        _probe.Clear();
        return true;
    }

    /// <summary>
    /// The push that walks from <paramref name="position"/> toward <paramref name="destination"/> this frame. With
    /// <paramref name="runOver"/> the destination is a pick-up, taken by a step that runs over it as well as by one
    /// that ends on it.
    /// </summary>
    public Vector2 Walk(NavigationWorld navigation, Vector3 position, Vector3 destination, int frame, bool runOver = false)
    {
        // A moving target is followed closely only when near: far away the old way still leads there.
        var drift = MathF.Max(0.5f, 0.25f * Flat(destination - position).Length());
        if (!_hasPlan || frame - _planFrame >= ReplanFrames || Flat(destination - _destination).LengthSquared() > drift * drift)
        {
            Plan(navigation, position, destination, frame);
        }

        while (_corner < _corners.Count - 1 && Passed(navigation, position))
        {
            _corner++;
        }

        // The last leg goes for the target itself: a coin or a key lies a little beyond the walkable cell.
        var last = _corner == _corners.Count - 1 || _corners.Count == 0;
        var aim = last ? destination : _corners[_corner];
        if (runOver && last && StepLength > CornerReach && Flat(destination - position).Length() < StepLength
            && (Walkable(navigation, position, Flat(destination - position)) || LastCellOff(navigation.Grid, position, destination, navigation.Settings.StepHeight)))
        {
            // Nearer than a step, in a straight line the grid walks: the step runs over it, and its trigger hears
            // the run (a corner of a room or a doorway may leave no two steps that land on it).
            return Unstick(position, Vector2.Normalize(new Vector2(destination.X - position.X, destination.Z - position.Z)), frame);
        }

        if (_corner < _corners.Count - 1 && StepAlong(navigation, position, out var along))
        {
            return Unstick(position, Vector2.Normalize(new Vector2(along.X, along.Z)), frame);
        }

        var toAim = Land(navigation, position, Flat(aim - position), out var landed);
        if (!landed && _corner > 0 && _planFrame != frame && !Walkable(navigation, position, Vector3.Zero, Flat(aim - position)))
        {
            // A corner cut from where the body was, but a wall slid it aside: from here the aim lies behind the
            // wall and no step lands on it, so the way is planned again from here.
            Plan(navigation, position, destination, frame);
            return Walk(navigation, position, destination, frame, runOver);
        }

        if (toAim.LengthSquared() < 1e-6f)
        {
            return Vector2.Zero;
        }

        var push = Vector2.Normalize(new Vector2(toAim.X, toAim.Z));
        return Unstick(position, push, frame);
    }

    /// <summary>The bot let go of the stick: a standing body is not caught on anything.</summary>
    public void Hold(Vector3 position, int frame)
    {
        _windowStart = position;
        _windowFrame = frame;
        _sidestepUntil = 0;
    }

    /// <summary>
    /// Whether the corner aimed at counts as passed: reached, or within a step while the grid walks the straight
    /// line on to the next one, so a fast player need not land on a corner it can cut.
    /// </summary>
    private bool Passed(NavigationWorld navigation, Vector3 position)
    {
        var distance = Flat(_corners[_corner] - position).Length();
        return distance < CornerReach
            || (StepLength > CornerReach && distance < StepLength && Walkable(navigation, position, Flat(_corners[_corner + 1] - position)));
    }

    /// <summary>
    /// For a step longer than the way to the corner aimed at: a spot one step away from which the grid walks on to
    /// the corner after it, nearer that one than going by the corner would be. A fast player need not land on a
    /// corner just past a doorway, where no two steps land on it; it only has to get past it.
    /// </summary>
    private bool StepAlong(NavigationWorld navigation, Vector3 position, out Vector3 spot)
    {
        spot = default;
        var step = StepLength;
        var toCorner = Flat(_corners[_corner] - position);
        if (step <= CornerReach || toCorner.Length() >= step)
        {
            return false;
        }

        var next = Flat(_corners[_corner + 1] - position);
        var best = toCorner.Length() + Flat(next - toCorner).Length() - CornerReach;
        var found = false;
        for (var k = 0; k < StepAlongDirections; k++)
        {
            var candidate = Direction(k, StepAlongDirections) * step;
            var rest = Past(next, Vector3.Zero, candidate);
            if (rest < best && Walkable(navigation, position, candidate, next))
            {
                best = rest;
                spot = candidate;
                found = true;
            }
        }

        return found;
    }

    /// <summary>
    /// How near a step from <paramref name="from"/> to <paramref name="to"/> comes to <paramref name="point"/>: a step
    /// that runs over a corner has passed it, and one over a coin has crossed its pull.
    /// </summary>
    private static float Past(Vector3 point, Vector3 from, Vector3 to)
    {
        var leg = Flat(to - from);
        var length = leg.LengthSquared();
        var t = length < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(Flat(point - from), leg) / length, 0f, 1f);
        return Flat(point - (from + (leg * t))).Length();
    }

    private static Vector3 Direction(int k, int of)
    {
        var angle = k * (2f * MathF.PI / of);
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    /// <summary>
    /// Where to push toward an aim <paramref name="toAim"/> away: straight at it when that lands on it or it is two
    /// steps or more away; otherwise a straight step would carry the player past it or short of it. Then the step
    /// goes aside to a spot one step from both, from which the next lands on it; a side counts only if the grid
    /// walks all of it.
    /// </summary>
    private Vector3 Land(NavigationWorld navigation, Vector3 position, Vector3 toAim, out bool landed)
    {
        var step = StepLength;
        var distance = toAim.Length();
        landed = true;
        if (step <= CornerReach || distance >= 2f * step || distance < 1e-3f || MathF.Abs(distance - step) <= LandingSlack)
        {
            return toAim;
        }

        if (distance > step)
        {
            // Between one step and two: a straight step would land short, nearer than a step, and from a doorway
            // the only way on from there may be back out. Two steps aside land on it, where a side is free.
            return Aside(navigation, position, toAim, step, out var twoSteps) ? twoSteps : toAim;
        }

        if (Aside(navigation, position, toAim, step, out var spot))
        {
            return spot;
        }

        // Walls on both sides (a point in a corner of the room): a step elsewhere first, from where a side is free.
        for (var k = 0; k < DetourDirections; k++)
        {
            var detour = Direction(k, DetourDirections) * step;
            var rest = toAim - detour;
            var restLength = rest.Length();
            if (restLength < 2f * step && Walkable(navigation, position, detour)
                && ((restLength >= step - LandingSlack && Walkable(navigation, position + detour, rest)) || Aside(navigation, position + detour, rest, step, out _)))
            {
                return detour;
            }
        }

        landed = false;
        return toAim;
    }

    /// <summary>The spot one step from here and one from the aim, on whichever side of the line between the grid walks, if either.</summary>
    private bool Aside(NavigationWorld navigation, Vector3 position, Vector3 toAim, float step, out Vector3 spot)
    {
        var distance = toAim.Length();
        var along = toAim / distance;
        var aside = new Vector3(-along.Z, 0f, along.X) * MathF.Sqrt(MathF.Max(0f, (step * step) - (0.25f * distance * distance)));
        var middle = toAim * 0.5f;
        spot = middle + aside;
        if (Walkable(navigation, position, spot, toAim))
        {
            return true;
        }

        spot = middle - aside;
        return Walkable(navigation, position, spot, toAim);
    }

    /// <summary>
    /// Whether the grid walks the way from <paramref name="position"/> to <paramref name="spot"/> and on to
    /// <paramref name="toAim"/> (both relative) with no step higher than a walker takes: a wall's top is a cell
    /// of its own, not floor.
    /// </summary>
    private bool Walkable(NavigationWorld navigation, Vector3 position, Vector3 spot, Vector3? toAim = null)
    {
        var grid = navigation.Grid;
        if (grid.IsEmpty)
        {
            return true;
        }

        var climb = navigation.Settings.StepHeight;
        return WideWalkable(navigation, position, position + spot)
            && (toAim is not { } aim || WideWalkable(navigation, position + spot, position + aim) || LastCellOff(grid, position + spot, position + aim, climb));
    }

    /// <summary>Whether the grid walks the line and, for a body wider than the grid's walker, the lines along its sides.</summary>
    private bool WideWalkable(NavigationWorld navigation, Vector3 from, Vector3 to)
    {
        var grid = navigation.Grid;
        var climb = navigation.Settings.StepHeight;
        if (!grid.LineWalkable(from, to, climb))
        {
            return false;
        }

        var wider = BodyRadius - navigation.Settings.AgentRadius;
        var line = Flat(to - from);
        var length = line.Length();
        if (wider <= 0f || length < 1e-3f)
        {
            return true;
        }

        // A little over the difference, so a side line that grazes an eroded edge still counts as blocked.
        var side = new Vector3(-line.Z, 0f, line.X) * ((wider + 0.05f) / length);
        return grid.LineWalkable(from + side, to + side, climb) && grid.LineWalkable(from - side, to - side, climb);
    }

    /// <summary>The way on to a coin or key that lies just beyond the walkable cells: walkable up to its last cell.</summary>
    private static bool LastCellOff(NavGrid grid, Vector3 from, Vector3 to, float climb)
    {
        var rest = to - from;
        var length = rest.Length();
        return length <= grid.CellSize || grid.LineWalkable(from, from + (rest * ((length - grid.CellSize) / length)), climb);
    }

    private void Plan(NavigationWorld navigation, Vector3 position, Vector3 destination, int frame)
    {
        _destination = destination;
        _planFrame = frame;
        _hasPlan = true;
        _corner = 0;
        if (!navigation.CalculatePath(position, destination, _corners) || _corners.Count == 0)
        {
            _corners.Clear();
            _corners.Add(destination);
        }
    }

    private Vector2 Unstick(Vector3 position, Vector2 push, int frame)
    {
        if (frame < _sidestepUntil)
        {
            // Half sideways, half on: slides along the edge that caught the body.
            var side = new Vector2(-push.Y, push.X) * _sidestepSign;
            return Vector2.Normalize(side + (push * 0.5f));
        }

        if (frame - _windowFrame >= CaughtWindowFrames)
        {
            if (Flat(position - _windowStart).Length() < CaughtDistance && _windowFrame != 0)
            {
                _sidestepUntil = frame + SidestepFrames;
                _sidestepSign = -_sidestepSign;
                _hasPlan = false;
            }

            _windowStart = position;
            _windowFrame = frame;
        }

        return push;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
