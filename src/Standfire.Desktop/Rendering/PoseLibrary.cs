using System.Numerics;
using Standfire.Engine.Animation;

namespace Standfire.Desktop.Rendering;

public enum PoseKind
{
    None,
    Idle,
    Run,
    Walk,
    Attack,
    WindUp,
    Death,
    Roar,
    Upgrade,
    Open,

    /// <summary>The flinch of a unit just hit; laid over its state's pose for a moment, never a state of its own.</summary>
    Hit,
}

/// <summary>
/// A procedural stand-in for animation clips: the animator's state name picks a motion and its state time drives it,
/// as an extra transform of the whole model about its animator's node (engine space, y up, +z forward).
/// </summary>
public static class PoseLibrary
{
    /// <summary>How long a hit's flinch lasts; short, so a unit under fire still reads by its own state.</summary>
    public const float HitSeconds = 0.24f;

    /// <summary>The motion for a state, by the words its name holds ("Run", "Attack 2", "Death"); unknown names stand still.</summary>
    public static PoseKind KindOf(string stateName)
    {
        if (string.IsNullOrEmpty(stateName))
        {
            return PoseKind.None;
        }

        var s = stateName.AsSpan();
        if (Has(s, "death") || Has(s, "die") || Has(s, "dead"))
        {
            return PoseKind.Death;
        }

        if (Has(s, "windup") || Has(s, "wind up") || Has(s, "swing"))
        {
            return PoseKind.WindUp;
        }

        if (Has(s, "attack") || Has(s, "shoot") || Has(s, "fire") || Has(s, "hit"))
        {
            return PoseKind.Attack;
        }

        if (Has(s, "run") || Has(s, "move"))
        {
            return PoseKind.Run;
        }

        if (Has(s, "walk") || Has(s, "patrol"))
        {
            return PoseKind.Walk;
        }

        if (Has(s, "roar") || Has(s, "scream"))
        {
            return PoseKind.Roar;
        }

        if (Has(s, "upgrade") || Has(s, "buy") || Has(s, "invest"))
        {
            return PoseKind.Upgrade;
        }

        if (Has(s, "open"))
        {
            return PoseKind.Open;
        }

        return PoseKind.Idle;
    }

    /// <summary>The pose's transform (row-vector convention) after <paramref name="time"/> seconds in the state.</summary>
    public static Matrix4x4 Pose(PoseKind kind, float time)
    {
        const float Deg = MathF.PI / 180f;
        switch (kind)
        {
            case PoseKind.Idle:
                // Breathing: a slow rise and fall of the height.
                var breathe = 1f + (0.025f * MathF.Sin(time * 2.2f));
                return Matrix4x4.CreateScale(1f / MathF.Sqrt(breathe), breathe, 1f / MathF.Sqrt(breathe));
            case PoseKind.Run:
                return Matrix4x4.CreateRotationX(8f * Deg) * Matrix4x4.CreateRotationZ(4f * Deg * MathF.Sin(time * 11f))
                    * Matrix4x4.CreateTranslation(0f, 0.09f * MathF.Abs(MathF.Sin(time * 11f)), 0f);
            case PoseKind.Walk:
                return Matrix4x4.CreateRotationZ(3f * Deg * MathF.Sin(time * 6f))
                    * Matrix4x4.CreateTranslation(0f, 0.04f * MathF.Abs(MathF.Sin(time * 6f)), 0f);
            case PoseKind.Attack:
                // A kick back on each shot, about four a second.
                var phase = (time * 4f) % 1f;
                var recoil = phase < 0.25f ? phase / 0.25f : 1f - ((phase - 0.25f) / 0.75f);
                return Matrix4x4.CreateRotationX(-6f * Deg * recoil) * Matrix4x4.CreateTranslation(0f, 0f, -0.08f * recoil);
            case PoseKind.WindUp:
                // Rears back and swells before a blow, so the player sees it coming and can step away.
                var rear = MathF.Min(1f, time / 0.35f);
                var drawn = rear * (2f - rear);
                return Matrix4x4.CreateScale(1f + (0.08f * drawn)) * Matrix4x4.CreateRotationX(-20f * Deg * drawn)
                    * Matrix4x4.CreateTranslation(0f, 0.06f * drawn, 0f);
            case PoseKind.Death:
                // Topples backward over half a second and sinks a little.
                var fall = MathF.Min(1f, time / 0.5f);
                var eased = 1f - ((1f - fall) * (1f - fall));
                return Matrix4x4.CreateRotationX(-85f * Deg * eased) * Matrix4x4.CreateTranslation(0f, -0.15f * eased, 0f);
            case PoseKind.Roar:
                var swell = 1f + (0.12f * MathF.Sin(MathF.Min(time, 1.5f) / 1.5f * MathF.PI));
                return Matrix4x4.CreateScale(swell) * Matrix4x4.CreateRotationX(-12f * Deg * (swell - 1f) / 0.12f);
            case PoseKind.Upgrade:
                var pop = time < 0.35f ? 1f + (0.25f * MathF.Sin(time / 0.35f * MathF.PI)) : 1f;
                return Matrix4x4.CreateScale(pop);
            case PoseKind.Open:
                // Doors rise out of the way over a second.
                return Matrix4x4.CreateTranslation(0f, -2.2f * MathF.Min(1f, time), 0f);
            case PoseKind.Hit:
                // Knocked back: leans away from the blow, squashed a little, pushed back a step.
                return Matrix4x4.CreateScale(1.05f, 0.93f, 1.05f) * Matrix4x4.CreateRotationX(-16f * Deg)
                    * Matrix4x4.CreateTranslation(0f, 0f, -0.14f);
            default:
                return Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// The extra turn of one of a model's pivots: arms and legs swing in opposite pairs while running or walking,
    /// arms rise when attacking and roaring. Pivots are known by their names ("ArmL", "LegR", "Head").
    /// </summary>
    public static Quaternion PivotTurn(PoseKind kind, string pivot, float time)
    {
        const float Deg = MathF.PI / 180f;
        var arm = pivot.Contains("arm", StringComparison.OrdinalIgnoreCase) || pivot.Contains("hand", StringComparison.OrdinalIgnoreCase);
        var leg = pivot.Contains("leg", StringComparison.OrdinalIgnoreCase) || pivot.Contains("foot", StringComparison.OrdinalIgnoreCase);
        if (!arm && !leg)
        {
            return Quaternion.Identity;
        }

        var side = pivot.EndsWith('L') || pivot.EndsWith('l') || pivot.Contains("left", StringComparison.OrdinalIgnoreCase) ? 1f : -1f;
        switch (kind)
        {
            case PoseKind.Run:
                return Quaternion.CreateFromAxisAngle(Vector3.UnitX, side * (arm ? -1f : 1f) * 35f * Deg * MathF.Sin(time * 11f));
            case PoseKind.Walk:
                return Quaternion.CreateFromAxisAngle(Vector3.UnitX, side * (arm ? -1f : 1f) * 20f * Deg * MathF.Sin(time * 6f));
            case PoseKind.WindUp when arm:
                return Quaternion.CreateFromAxisAngle(Vector3.UnitX, -150f * Deg * MathF.Min(1f, time / 0.35f));
            case PoseKind.Attack when arm:
                return Quaternion.CreateFromAxisAngle(Vector3.UnitX, -80f * Deg);
            case PoseKind.Hit when arm:
                return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 35f * Deg);
            case PoseKind.Roar when arm:
                return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 60f * Deg * MathF.Sin(MathF.Min(time, 1.5f) / 1.5f * MathF.PI));
            default:
                return Quaternion.Identity;
        }
    }

    /// <summary>
    /// The body pose of an animator's state, blended from the state it is leaving while its transition runs, so a
    /// unit eases from a run into a wind-up instead of snapping. The state left is posed at the new state's time:
    /// the blend is short, and the motions it mixes repeat.
    /// </summary>
    public static Matrix4x4 Blended(Animator animator)
    {
        var kind = KindOf(animator.CurrentStateName);
        var pose = Pose(kind, animator.StateTime);
        var weight = animator.BlendWeight;
        if (weight >= 1f)
        {
            return pose;
        }

        var from = Pose(KindOf(animator.PreviousStateName), animator.StateTime);
        return Mix(from, pose, weight);
    }

    /// <summary>A pivot's turn, blended like <see cref="Blended"/>.</summary>
    public static Quaternion BlendedPivotTurn(Animator animator, string pivot)
    {
        var turn = PivotTurn(KindOf(animator.CurrentStateName), pivot, animator.StateTime);
        var weight = animator.BlendWeight;
        if (weight >= 1f)
        {
            return turn;
        }

        var from = PivotTurn(KindOf(animator.PreviousStateName), pivot, animator.StateTime);
        return Quaternion.Slerp(from, turn, weight);
    }

    /// <summary>How far into its flinch a unit is, <paramref name="hitAge"/> seconds after a hit: in fast, out slowly, 0 outside it.</summary>
    public static float HitWeight(float hitAge)
    {
        if (hitAge is < 0f or >= HitSeconds)
        {
            return 0f;
        }

        var rise = HitSeconds * 0.2f;
        if (hitAge < rise)
        {
            return hitAge / rise;
        }

        var back = 1f - ((hitAge - rise) / (HitSeconds - rise));
        return back * back * (3f - (2f * back));
    }

    /// <summary>
    /// A body pose with the flinch of a hit laid over it, mixed in and out like a state change (see <see cref="Mix"/>);
    /// a negative age, one past the flinch, and a dying unit (its fall must not jolt) leave the pose as it is.
    /// </summary>
    public static Matrix4x4 WithHit(Matrix4x4 pose, PoseKind kind, float hitAge)
    {
        var weight = HitWeight(hitAge);
        return weight <= 0f || kind == PoseKind.Death ? pose : Mix(pose, Pose(PoseKind.Hit, hitAge) * pose, weight);
    }

    /// <summary>A pivot's turn with the hit's flinch laid over it, as <see cref="WithHit"/> does for the body.</summary>
    public static Quaternion WithHitTurn(Quaternion turn, PoseKind kind, string pivot, float hitAge)
    {
        var weight = HitWeight(hitAge);
        return weight <= 0f || kind == PoseKind.Death ? turn : Quaternion.Slerp(turn, PivotTurn(PoseKind.Hit, pivot, hitAge) * turn, weight);
    }

    /// <summary>Scale, turn and shift of two poses mixed by <paramref name="t"/> (0 = the first).</summary>
    public static Matrix4x4 Mix(Matrix4x4 a, Matrix4x4 b, float t)
    {
        if (!Matrix4x4.Decompose(a, out var sa, out var ra, out var ta) || !Matrix4x4.Decompose(b, out var sb, out var rb, out var tb))
        {
            return t < 0.5f ? a : b;
        }

        return Matrix4x4.CreateScale(Vector3.Lerp(sa, sb, t)) * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(ra, rb, t))
            * Matrix4x4.CreateTranslation(Vector3.Lerp(ta, tb, t));
    }

    private static bool Has(ReadOnlySpan<char> name, string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
}
