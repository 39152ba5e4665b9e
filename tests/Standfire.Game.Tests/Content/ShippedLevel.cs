using System.Globalization;
using Standfire.Engine.Audio;
using Standfire.Engine.Input;
using Standfire.Game.Combat;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Platform;
using Standfire.Game.Player;

namespace Standfire.Game.Tests.Content;

/// <summary>
/// One shipped level as a player gets it, with its sounds and analytics written down: the player placed and
/// steered by the stick, the level's enemies sent away where a test wants the player alone with a point.
/// </summary>
internal sealed class ShippedLevel : IDisposable
{
    private readonly List<Enemy> _enemies = new();

    /// <summary>Opens the level directly, or after the start-up scene (which starts the analytics) when <paramref name="fromBoot"/> is set.</summary>
    /// <param name="level">The level's build index.</param>
    /// <param name="fromBoot">Start from the start-up scene.</param>
    /// <param name="clock">The frame times, for a window's low frame rate; 60 frames a second when not given.</param>
    public ShippedLevel(int level, bool fromBoot = false, IFrameClock? clock = null)
    {
        Host = ShippedContent.Host(fromBoot ? 0 : level, Input, clock: clock, configure: runtime =>
        {
            runtime.Services.Add<IAudioBackend>(Audio);
            runtime.Services.Add<IAnalyticsService>(Analytics);
        });
        Host.Start();
        if (fromBoot && level != 1)
        {
            // The start-up scene hands over to level 1; the run-wide services it made stay for the next level.
            Assert.True(Host.StepUntil(() => Host.Runtime.Scenes.ActiveSceneIndex == 1 && !Host.Runtime.Scenes.HasPendingLoads, 600), "level 1 never loaded");
            Host.Runtime.Scenes.LoadSceneAsync(level);
        }

        Assert.True(Host.StepUntil(() => Host.Runtime.Scenes.ActiveSceneIndex == level && !Host.Runtime.Scenes.HasPendingLoads, 600), $"level {level} never loaded");

        // Past the first frames: the stats are in and the player stands.
        Host.Step(3);
        Scene = Host.ActiveScene!;
        Player = Scene.FindComponent<PlayerController>()!;
        Health = Player.GetComponent<PlayerHealth>()!;
        Upgrade = Player.GetComponent<PlayerUpgrade>()!;
        Resources = Scene.FindComponent<PlayerResources>()!;
        CutScene = Scene.FindComponent<CutSceneActivator>()!;
        Audio.Clear();
        Analytics.Events.Clear();
    }

    public ScriptedInputSource Input { get; } = new();

    public RecordingAudioBackend Audio { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public GameHost Host { get; }

    public Scene Scene { get; }

    public PlayerController Player { get; }

    public PlayerHealth Health { get; }

    public PlayerUpgrade Upgrade { get; }

    public PlayerResources Resources { get; }

    public CutSceneActivator CutScene { get; }

    public Vector3 Position => Player.Node.Position;

    public T Find<T>(string path)
        where T : class => Scene.Find(path)!.GetComponent<T>()!;

    /// <summary>Switches every enemy of the level off, so that nothing but the test moves the player.</summary>
    public void SendEnemiesAway()
    {
        _enemies.Clear();
        Scene.FindComponents(_enemies);
        foreach (var enemy in _enemies)
        {
            enemy.SceneObject.SetActive(false);
        }
    }

    /// <summary>Puts the player, standing, on the floor at (x, z).</summary>
    public void Place(float x, float z)
    {
        Input.MoveAxes = Vector2.Zero;
        var body = Player.GetComponent<Standfire.Engine.Physics.Rigidbody>()!;
        body.MovePosition(new Vector3(x, 0f, z));
        body.Velocity = Vector3.Zero;
        Host.Step();
    }

    /// <summary>Holds the stick towards (x, z) until the player is within 10 cm of it on both axes; false if it never gets there.</summary>
    public bool WalkTo(float x, float z, int maxFrames = 600)
    {
        var target = new Vector2(x, z);
        for (var f = 0; f < maxFrames; f++)
        {
            var to = target - new Vector2(Position.X, Position.Z);
            if (MathF.Abs(to.X) <= 0.1f && MathF.Abs(to.Y) <= 0.1f)
            {
                Input.MoveAxes = Vector2.Zero;
                Host.Step();
                return true;
            }

            // Along one world axis at a time, as a stick held straight does: the path stays on the line the test drew.
            Input.MoveAxes = MathF.Abs(to.X) > 0.1f ? new Vector2(MathF.Sign(to.X), 0f) : new Vector2(0f, MathF.Sign(to.Y));
            Host.Step();
        }

        Input.MoveAxes = Vector2.Zero;
        return false;
    }

    public void Stand(double seconds)
    {
        Input.MoveAxes = Vector2.Zero;
        Host.StepSeconds(seconds);
    }

    public int Played(string clip) => Audio.Played.Count(c => c == clip);

    /// <summary>
    /// Plays a script of steps split by ';': "place x z" puts the player there, "walk x z" holds the stick there,
    /// "stand s" waits with the stick released; every other step goes to <paramref name="other"/> with its words and
    /// a line telling where the script stands, for the test's own actions and checks.
    /// </summary>
    public void Play(string script, Action<string[], string> other)
    {
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ');
            float At(int i) => float.Parse(words[i], CultureInfo.InvariantCulture);
            var where = $"at '{step}' of '{script}': player at {Position}";
            switch (words[0])
            {
                case "place":
                    Place(At(1), At(2));
                    break;
                case "walk":
                    Assert.True(WalkTo(At(1), At(2)), where);
                    break;
                case "stand":
                    Stand(At(1));
                    break;
                default:
                    other(words, where);
                    break;
            }
        }
    }

    public void Dispose() => Host.Dispose();
}
