/*
 * Checks the procedural motion that PoseLibrary gives a model: a state name picks a kind, a kind
 * and a time give a matrix, and two matrices can be mixed. A hit is layered on top by its age in
 * seconds, whole-body through WithHit and per limb through WithHitTurn. The tests push a point or
 * the up vector through the matrix and look at where it lands, with Y up and the model leaning
 * back towards negative Z.
 */
using Standfire.Desktop.Rendering;

namespace Standfire.Desktop.Tests.Rendering;

public class PoseLibraryTests
{
    /// <summary>
    /// Names are matched loosely, so "Walk On Patrol" is a walk and "Shoot 2" an attack. An unknown
    /// name falls back to Idle, but an empty one gives None.
    /// </summary>
    [Theory]
    [InlineData("", PoseKind.None)]
    [InlineData("Idle", PoseKind.Idle)]
    [InlineData("Run", PoseKind.Run)]
    [InlineData("Walk On Patrol", PoseKind.Walk)]
    [InlineData("Attack", PoseKind.Attack)]
    [InlineData("WindUp", PoseKind.WindUp)]
    [InlineData("Shoot 2", PoseKind.Attack)]
    [InlineData("Death", PoseKind.Death)]
    [InlineData("Roar", PoseKind.Roar)]
    [InlineData("UpgradeSpeed", PoseKind.Upgrade)]
    [InlineData("Open Door", PoseKind.Open)]
    [InlineData("Something Else", PoseKind.Idle)]
    public void A_state_name_picks_its_motion(string state, PoseKind kind)
    {
        Assert.Equal(kind, PoseLibrary.KindOf(state));
    }

    [Fact]
    public void A_blend_from_standing_to_lying_passes_through_a_half_fall_without_shrinking_the_model()
    {
        var lying = PoseLibrary.Pose(PoseKind.Death, 0.5f);

        var half = PoseLibrary.Mix(Matrix4x4.Identity, lying, 0.5f);
        var up = Vector3.TransformNormal(Vector3.UnitY, half);

        // Halfway through an 85° fall the model leans about 42°; a plain matrix mix would also squash it.
        var lean = MathF.Acos(Math.Clamp(Vector3.Normalize(up).Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(lean, 38f, 47f);
        // Averaging two unit vectors 85° apart entry by entry would give a length of cos 42.5°,
        // about 0.74, which this range rejects.
        Assert.InRange(up.Length(), 0.99f, 1.01f);
        Assert.Equal(Vector3.UnitY, Vector3.TransformNormal(Vector3.UnitY, PoseLibrary.Mix(Matrix4x4.Identity, lying, 0f)));
        Assert.True(Vector3.Distance(Vector3.TransformNormal(Vector3.UnitY, lying), Vector3.TransformNormal(Vector3.UnitY, PoseLibrary.Mix(Matrix4x4.Identity, lying, 1f))) < 1e-4f);
    }

    [Fact]
    public void A_dead_model_ends_lying_down_and_stays_there()
    {
        var up = Vector3.TransformNormal(Vector3.UnitY, PoseLibrary.Pose(PoseKind.Death, 0.5f));
        var later = Vector3.TransformNormal(Vector3.UnitY, PoseLibrary.Pose(PoseKind.Death, 3f));

        // An 85° fall leaves the up vector with a Y of cos 85°, about 0.087, just under the limit.
        Assert.True(up.Y < 0.1f, $"still standing: up is {up}");
        Assert.Equal(up, later);
        Assert.Equal(Vector3.UnitY, Vector3.TransformNormal(Vector3.UnitY, PoseLibrary.Pose(PoseKind.Death, 0f)));
    }

    [Fact]
    public void A_wind_up_rears_the_model_back_within_its_first_third_of_a_second_and_holds_until_the_blow()
    {
        var head = new Vector3(0f, 1.8f, 0f);
        var drawn = Vector3.Transform(head, PoseLibrary.Pose(PoseKind.WindUp, 0.35f));
        var held = Vector3.Transform(head, PoseLibrary.Pose(PoseKind.WindUp, 1f));

        Assert.Equal(head, Vector3.Transform(head, PoseLibrary.Pose(PoseKind.WindUp, 0f)));
        Assert.True(drawn.Z < -0.5f, $"the head only went back to {drawn}");
        // Exact equality, because the draw-back must have stopped by 0.35 s; any drift would show
        // while the unit waits to strike.
        Assert.Equal(drawn, held);
    }

    [Theory]
    [InlineData(PoseKind.Idle)]
    [InlineData(PoseKind.Run)]
    [InlineData(PoseKind.Walk)]
    [InlineData(PoseKind.Attack)]
    [InlineData(PoseKind.Roar)]
    [InlineData(PoseKind.Upgrade)]
    public void Looping_motions_stay_near_the_rest_pose(PoseKind kind)
    {
        // Sampling each 0.05 s catches a swing anywhere in the first three seconds, not just at
        // the start.
        for (var t = 0f; t < 3f; t += 0.05f)
        {
            var moved = Vector3.Transform(new Vector3(0f, 1f, 0f), PoseLibrary.Pose(kind, t));
            Assert.True(Vector3.Distance(moved, new Vector3(0f, 1f, 0f)) < 0.35f, $"{kind} at {t}: the head went to {moved}");
        }
    }
}

public class HitPoseTests
{
    private static readonly Vector3 Head = new(0f, 1.8f, 0f);

    /// <summary>
    /// At age 0 the flinch has no weight yet, and at exactly HitSeconds it is already over, so both
    /// ends leave the head still.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, false)]
    [InlineData(0.05f, true)]
    [InlineData(0.12f, true)]
    [InlineData(PoseLibrary.HitSeconds, false)]
    [InlineData(1f, false)]
    public void A_hit_knocks_the_head_back_only_while_its_flinch_lasts(float age, bool knocked)
    {
        var idle = PoseLibrary.Pose(PoseKind.Idle, 0f);
        var moved = Vector3.Transform(Head, PoseLibrary.WithHit(idle, PoseKind.Idle, age));
        var still = Vector3.Transform(Head, idle);

        Assert.Equal(knocked, moved.Z < still.Z - 0.1f);
        if (!knocked)
        {
            Assert.Equal(still, moved);
        }
    }

    [Fact]
    public void The_flinch_eases_in_and_out_without_a_jump_and_never_jolts_a_falling_body()
    {
        var previous = 0f;
        // The loop runs slightly past HitSeconds so that a sudden drop at the end is caught too.
        // Since previous starts at 0, a flinch that began at full weight would fail on the first
        // sample.
        for (var age = 0f; age <= PoseLibrary.HitSeconds + 0.01f; age += 0.004f)
        {
            var weight = PoseLibrary.HitWeight(age);
            Assert.InRange(weight, 0f, 1f);
            Assert.True(MathF.Abs(weight - previous) < 0.1f, $"the flinch jumps at {age}: {previous} to {weight}");
            previous = weight;
        }

        var falling = PoseLibrary.Pose(PoseKind.Death, 0.2f);
        // Age 0.05 visibly moves an idle model, so an unchanged matrix here shows that Death
        // itself blocks the hit.
        Assert.Equal(falling, PoseLibrary.WithHit(falling, PoseKind.Death, 0.05f));
        Assert.Equal(Quaternion.Identity, PoseLibrary.WithHitTurn(Quaternion.Identity, PoseKind.Death, "ArmL", 0.05f));
        Assert.NotEqual(Quaternion.Identity, PoseLibrary.WithHitTurn(Quaternion.Identity, PoseKind.Run, "ArmL", 0.05f));
    }
}
