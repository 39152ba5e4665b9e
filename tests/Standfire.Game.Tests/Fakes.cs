using Standfire.Game.Platform;

namespace Standfire.Game.Tests;

public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Calls { get; } = new();

    public List<(ProgressionStatus Status, string Name)> Events { get; } = new();

    /// <summary>When set, the tracking prompt waits until the test answers it.</summary>
    public bool HoldTrackingPrompt { get; set; }

    public ITrackingAuthorizationListener? PendingPrompt { get; private set; }

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        Calls.Add("RequestTracking");
        PendingPrompt = listener;
    }

    public void Initialize() => Calls.Add("Initialize");

    /// <summary>
    /// The event goes into both lists: Calls keeps its place among the other calls, as in
    /// "Undefined:Level4restarted!", while Events keeps the values themselves.
    /// </summary>
    public void SendProgressionEvent(ProgressionStatus status, string name)
    {
        Calls.Add($"{status}:{name}");
        Events.Add((status, name));
    }
}

public sealed class FakeSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; set; }

    /// <summary>What IsInitialized becomes when Init finishes.</summary>
    public bool InitSucceeds { get; set; } = true;

    public int Activations { get; private set; }

    public int InitCalls { get; private set; }

    public Action<bool>? GameShown { get; private set; }

    public void Init(Action initialized, Action<bool> gameShown)
    {
        InitCalls++;
        GameShown = gameShown;
        // The result is set before the callback runs, so a callback that reads IsInitialized sees
        // the final value. The callback comes even when InitSucceeds is false.
        IsInitialized = InitSucceeds;
        initialized();
    }

    public void ActivateApp() => Activations++;
}

/// <summary>Builds a host over a build list of empty code scenes, each with the given set-up.</summary>
public static class Builds
{
    public static GameHost OfScenes(int count, Action<Scene>? each = null, Action<Runtime>? configure = null)
    {
        var scenes = new ISceneSource[count];
        for (var i = 0; i < count; i++)
        {
            // Index 0 is the start-up scene, so the number in a level's name equals its build
            // index.
            var name = i == 0 ? "Boot" : "Level" + i;
            scenes[i] = new CodeSceneSource(name, s => each?.Invoke(s));
        }

        return new GameHost(new GameHostOptions { Scenes = scenes, Configure = configure });
    }

    /// <summary>Loads a scene directly and steps until it is active.</summary>
    public static void GoTo(GameHost host, int index)
    {
        host.Start();
        host.Runtime.Scenes.LoadSceneAsync(index);
        // Waiting for pending loads as well keeps a leftover load from replacing the scene later.
        // The limit is 10 frames.
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == index && !host.Runtime.Scenes.HasPendingLoads, 10));
    }
}
