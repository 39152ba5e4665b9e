/*
 * Steps a player rig frame by frame and checks where the camera rig ends up relative to a point
 * set ahead of the player by the camera offset. One test measures a single frame against an exact
 * share of the way, the other lets the rig settle, turns the player and watches the whole glide.
 */
namespace Standfire.Game.Tests.Player;

[Collection(GameStateCollection.Name)]
public class CameraFollowTests
{
    /// <summary>
    /// The share is rate / 60 held between 0 and 1: 6 gives 0.1, 120 gives 2 and is cut to 1, and
    /// -5 is raised to 0 so the rig does not back away.
    /// </summary>
    public static TheoryData<float, float> Rates => new()
    {
        // glide rate, share of the remaining way covered in one 1/60 s frame
        { 120f, 1f },
        { 6f, 0.1f },
        { 0f, 0f },
        { -5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_rig_glides_toward_a_point_ahead_of_the_player_at_its_height_covering_rate_times_frame_time_clamped(float rate, float share)
    {
        var start = new Vector3(0f, 5f, -5f);
        using var rig = new PlayerRig(tune: r =>
        {
            r.CameraRig.Set("_lerpSpeed", rate);
            r.CameraRig.Set("_cameraOffset", 3f);
            r.CameraRig.Node.Position = start;
            r.Player.Node.SetPositionAndRotation(new Vector3(2f, 0f, 3f), VectorMath.LookRotation(Vector3.UnitX));
        });
        var from = rig.CameraRig.Node.Position;

        rig.Host.Step();

        // The player at (2, 0, 3) faces +X, so an offset of 3 puts the aim point at (5, 0, 3).
        var target = new Vector3(5f, 0f, 3f);
        var expected = from + ((target - from) * share);
        Assert.True(Vector3.Distance(expected, rig.CameraRig.Node.Position) < 0.01f, rig.CameraRig.Node.Position.ToString());
    }

    [Fact]
    public void When_the_player_turns_the_aim_point_swings_round_it_and_the_rig_follows_smoothly()
    {
        using var rig = new PlayerRig(tune: r =>
        {
            r.CameraRig.Set("_lerpSpeed", 6f);
            r.CameraRig.Set("_cameraOffset", 3f);
            r.CameraRig.Node.Position = new Vector3(0f, 0f, 3f);
        });
        rig.Host.StepSeconds(2.0);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 3f), rig.CameraRig.Node.Position) < 0.01f);

        rig.Push(1f, 0f);
        rig.Host.Step(2);
        rig.Release();
        var previous = rig.CameraRig.Node.Position;
        var biggestStep = 0f;
        for (var i = 0; i < 120; i++)
        {
            rig.Host.Step();
            // Jumping from (0, 0, 3) to about (3, 0, 0) would be a step of some 4.2 m; a tenth of
            // that per frame is about 0.42, under the 0.5 limit.
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(previous, rig.CameraRig.Node.Position));
            previous = rig.CameraRig.Node.Position;
        }

        var player = rig.Player.Node.Position;
        Assert.True(Vector3.Distance(player + new Vector3(3f, 0f, 0f), previous) < 0.05f, previous.ToString());
        Assert.True(biggestStep < 0.5f, biggestStep.ToString());
    }
}
