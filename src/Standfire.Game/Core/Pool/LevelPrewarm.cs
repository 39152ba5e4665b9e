using Standfire.Engine;
using Standfire.Game.Core.Helpers;

namespace Standfire.Game.Core.Pool;

/// <summary>
/// Runs the load pass as a level loads: every component that prepares itself (pools, particle buffers, animator graphs,
/// enemy set-up, routines and subscriptions), including those switched on only later, whose first frame would
/// otherwise build them mid-play.
/// </summary>
public static class LevelPrewarm
{
    [RunAtStartup]
    public static void Init()
    {
        var runtime = Runtime.Current;
        runtime.Scenes.SceneLoaded += Prewarm;
    }

    /// <summary>Prepares whatever in <paramref name="scene"/> is not prepared yet; objects a level makes in advance after loading (clones) call it again.</summary>
    internal static void Prewarm(Scene scene)
    {
        // The number texts of bars and counters are made on first use, all at once: here, not at the first hit.
        NumberText.Of(0);
        ScenePreparation.Run(scene);
    }
}
