/*
 * Checks that FacebookInit keeps one instance for the whole run, starts the social SDK once, and
 * stops game time while the SDK's screens cover the game. Each of the three scenes holds a copy of
 * the component, so moving between scenes creates duplicates that have to give way to the first.
 * FakeSocialSdk counts the calls and exposes the GameShown callback for the tests to invoke.
 */
using Standfire.Game.Platform;
using Standfire.Game.Presentation;

namespace Standfire.Game.Tests.Presentation;

[Collection(GameStateCollection.Name)]
public class FacebookInitTests
{
    private static GameHost Host(FakeSocialSdk sdk) =>
        Builds.OfScenes(3, s => s.CreateObject("Facebook").AddComponent<FacebookInit>(), rt => rt.Services.Add<ISocialSdk>(sdk));

    [Fact]
    public void The_first_copy_survives_loads_and_later_copies_are_destroyed()
    {
        var sdk = new FakeSocialSdk();
        using var host = Host(sdk);
        Builds.GoTo(host, 1);
        var first = FacebookInit.Instance!;
        Builds.GoTo(host, 2);
        host.Step();

        Assert.Same(first, FacebookInit.Instance);
        Assert.Equal(Scene.RunWideName, first.SceneObject.Scene!.Name);
        // The survivor lives in the run-wide scene, so finding nothing here means that level 2's
        // own copy is gone.
        Assert.Null(host.ActiveScene!.Find("Facebook"));
        // Boot, level 1 and level 2 each hold a copy: one start-up, then an activation per launch of a copy.
        Assert.Equal(1, sdk.InitCalls);
        Assert.Equal(3, sdk.Activations);
    }

    /// <summary>
    /// Success expects two activations because boot and level 1 each bring a copy; a failed
    /// start-up expects none and a logged message instead.
    /// </summary>
    [Theory]
    [InlineData(true, 2, false)]
    [InlineData(false, 0, true)]
    public void Start_up_reports_an_activation_or_logs_the_failure(bool initSucceeds, int activations, bool logsFailure)
    {
        var sdk = new FakeSocialSdk { InitSucceeds = initSucceeds };
        using var log = Log.Capture();
        using var host = Host(sdk);
        Builds.GoTo(host, 1);

        Assert.Equal(activations, sdk.Activations);
        Assert.Equal(logsFailure, log.Entries.Any(e => e.Message == FacebookInit.InitFailedMessage));
    }

    [Fact]
    public void The_game_stands_still_while_the_social_screens_cover_it()
    {
        var sdk = new FakeSocialSdk();
        using var host = Host(sdk);
        Builds.GoTo(host, 1);

        sdk.GameShown!(false);
        Assert.Equal(0f, host.Runtime.Time.TimeScale);
        var frozen = host.Runtime.Time.Time;
        // The host keeps stepping, but at time scale 0 the game clock must not move, so the exact
        // comparison below holds.
        host.Step(10);
        Assert.Equal(frozen, host.Runtime.Time.Time);

        sdk.GameShown!(true);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }
}
