/*
 * Checks the order and the conditions in which a boss cut-scene starts and ends. Each test builds
 * a small scene through `CutSceneLevel`, steps its host, then compares a log of strings with the
 * expected sequence. The probes on the cut-scene objects and the listener on the player write into
 * that one list, so the order of its entries is the order in which things happened across
 * components. A log line also records state at that instant, such as whether the timeline was
 * already playing, which can't be recovered after the frame.
 */
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Engine.Timeline;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Level;
using Standfire.Game.Presentation;
using Standfire.Game.Tests.Presentation;

namespace Standfire.Game.Tests.Level;

/// <summary>Writes into the shared log when its object is shown or hidden, with whether the timeline was playing then.</summary>
public sealed class ShowProbe : Component
{
    public List<string>? Steps { get; set; }

    public CutSceneTimeline? Timeline { get; set; }

    protected override void OnEnabled() => Steps?.Add($"shown {Name} (timeline playing: {Timeline?.IsPlaying})");

    protected override void OnDisabled() => Steps?.Add($"hidden {Name}");
}

/// <summary>Hears the activator the way the player and the HUD do: injected, subscribed while enabled.</summary>
public sealed class CutSceneListener : Component
{
    /// <summary>
    /// Null until `Construct` runs, which has to happen before the component is enabled, because
    /// `OnEnabled` dereferences it unchecked.
    /// </summary>
    private CutSceneActivator? _activator;

    public List<string>? Steps { get; set; }

    public CutSceneTimeline? Timeline { get; set; }

    public Animator? BossAnimator { get; set; }

    public void Construct(CutSceneActivator activator) => _activator = activator;

    protected override void OnEnabled()
    {
        _activator!.OnBossFight += BossFight;
        _activator.OnCutSceneEnded += Ended;
    }

    protected override void OnDisabled()
    {
        _activator!.OnBossFight -= BossFight;
        _activator.OnCutSceneEnded -= Ended;
    }

    /// <summary>
    /// Reads the timeline and the roar trigger inside the handler, so the entry shows what had
    /// already happened when the event was raised. Without a boss the animator is null and its part
    /// of the text stays blank.
    /// </summary>
    private void BossFight() => Steps?.Add($"boss fight (timeline playing: {Timeline?.IsPlaying}, roar set: {BossAnimator?.IsTriggerSet(Animations.Roar)})");

    private void Ended() => Steps?.Add("cut-scene ended");
}

/// <summary>
/// A level with the activator, its timeline (2 s, its end bound to ContinueGame as content binds it), two cut-scene
/// objects, a sound player holding the roar, and optionally a boss, active or inside a closed room.
/// </summary>
internal sealed class CutSceneLevel : IDisposable
{
    public CutSceneLevel(BossPlacement boss, bool bindEnd = true)
    {
        Host = GameHost.ForScene(
            scene =>
            {
                var director = scene.CreateObject("CutScene");
                Activator = director.AddComponent<CutSceneActivator>();
                var timelineObject = scene.CreateObject("Timeline");
                Timeline = timelineObject.AddComponent<CutSceneTimeline>();
                Timeline.Duration = 2f;
                // Without this binding the timeline has nothing to call at its end, which is the
                // case `bindEnd: false` exists to test.
                if (bindEnd)
                {
                    Timeline.EndSignal = new MethodBinding(director, nameof(CutSceneActivator), nameof(CutSceneActivator.ContinueGame));
                }

                // Both objects start inactive, so that showing them is a real change from hidden
                // to shown that the probes can log.
                var camera = scene.CreateObject("CutSceneCamera", active: false);
                var banner = scene.CreateObject("BossBanner", active: false);
                foreach (var shown in new[] { camera, banner })
                {
                    var probe = shown.AddComponent<ShowProbe>();
                    probe.Steps = Steps;
                    probe.Timeline = Timeline;
                }

                // These fields are addressed by strings, so the compiler won't notice if one is
                // renamed in the activator.
                Activator.Set("_cutSceneTimeline", Timeline);
                Activator.Set("_objectsToActivate", new[] { camera, banner });

                var soundPlayer = scene.CreateObject("Sounds");
                var roarSource = soundPlayer.CreateChild("Roar").AddComponent<AudioSource>();
                // The source and the boss's `_roarSound` hold the same clip instance.
                roarSource.Clip = Roar;
                Sounds = soundPlayer.AddComponent<Sounds>();

                if (boss != BossPlacement.None)
                {
                    // In a closed room the boss exists but sits under an inactive parent, so it
                    // stays inactive until a test activates the room.
                    Room = scene.CreateObject("BossRoom", active: boss == BossPlacement.Active);
                    var model = Room.CreateChild("BossModel");
                    BossAnimator = model.AddComponent<Animator>();
                    Boss = model.AddComponent<BossAnimation>();
                    Boss.Set("_roarSound", Roar);
                }

                Listener = scene.CreateObject("Player").AddComponent<CutSceneListener>();
                Listener.Steps = Steps;
                Listener.Timeline = Timeline;
                // Copies the current value, so it must come after the block that creates the boss;
                // with `BossPlacement.None` it stays null.
                Listener.BossAnimator = BossAnimator;

                SharedObjectsInstaller.AddTo(scene).Bind(Activator).Bind(Sounds);
            },
            runtime => runtime.Services.Add<IAudioBackend>(Audio));
    }

    public GameHost Host { get; }

    /// <summary>
    /// Property initializers run before the constructor body, so the list already exists when the
    /// scene callback hands it out.
    /// </summary>
    public List<string> Steps { get; } = new();

    public RecordingAudioBackend Audio { get; } = new();

    public AudioClip Roar { get; } = new("roar", new float[8000], 8000);

    public CutSceneActivator Activator { get; private set; } = null!;

    public CutSceneTimeline Timeline { get; private set; } = null!;

    public Sounds Sounds { get; private set; } = null!;

    public SceneObject? Room { get; private set; }

    public BossAnimation? Boss { get; private set; }

    public Animator? BossAnimator { get; private set; }

    public CutSceneListener Listener { get; private set; } = null!;

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Decides whether the level has a boss and whether its room starts active; `None` leaves `Room`,
/// `Boss` and `BossAnimator` null.
/// </summary>
internal enum BossPlacement
{
    None,
    Active,
    InClosedRoom,
}

public class CutSceneTests
{
    [Fact]
    public void An_active_boss_starts_the_cut_scene_on_the_first_frame_in_order_and_the_timeline_end_finishes_it()
    {
        using var level = new CutSceneLevel(BossPlacement.Active);

        // The scene's first frame.
        level.Host.Step();
        // Fixes the sequence: objects shown before the timeline plays, then the event with the
        // timeline running but the roar not yet triggered.
        Assert.Equal(
            new[]
            {
                "shown CutSceneCamera (timeline playing: False)",
                "shown BossBanner (timeline playing: False)",
                "boss fight (timeline playing: True, roar set: False)",
            },
            level.Steps);
        // The trigger was unset during the event and is set by the end of the same frame, so it is
        // set after the listeners have run.
        Assert.True(level.BossAnimator!.IsTriggerSet(Animations.Roar));
        level.Steps.Clear();

        // Stops just short of the 2 s timeline; the next 0.2 s brings the total to about 2.1 s and
        // crosses its end.
        level.Host.StepSeconds(1.9);
        Assert.Empty(level.Steps);

        level.Host.StepSeconds(0.2);
        // The objects are hidden before the end event is raised, so listeners find them already
        // gone.
        Assert.Equal(new[] { "hidden CutSceneCamera", "hidden BossBanner", "cut-scene ended" }, level.Steps);
        Assert.False(level.Activator.Get<SceneObject[]>("_objectsToActivate")[0].ActiveSelf);
        Assert.False(level.Activator.Get<SceneObject[]>("_objectsToActivate")[1].ActiveSelf);
    }

    [Fact]
    public void A_boss_in_a_closed_room_waits_until_the_room_is_opened()
    {
        using var level = new CutSceneLevel(BossPlacement.InClosedRoom);
        level.Host.Step();
        level.Host.Step(30);
        Assert.Empty(level.Steps);

        level.Room!.SetActive(true);
        level.Host.Step();

        // Only the last entry is compared, since the two "shown" entries come before it.
        Assert.Equal("boss fight (timeline playing: True, roar set: False)", level.Steps[^1]);
        Assert.True(level.Timeline.IsPlaying);
    }

    [Fact]
    public void A_level_without_a_boss_never_raises_either_event()
    {
        using var level = new CutSceneLevel(BossPlacement.None);

        level.Host.StepSeconds(5);

        // An empty log also proves that the camera and banner were never shown.
        Assert.Empty(level.Steps);
        Assert.False(level.Timeline.IsPlaying);
    }

    [Fact]
    public void Without_the_end_binding_the_cut_scene_never_ends()
    {
        using var level = new CutSceneLevel(BossPlacement.Active, bindEnd: false);
        level.Host.Step();

        // Two and a half times the timeline's length, so a missing end can't be put down to
        // stopping early.
        level.Host.StepSeconds(5);

        Assert.DoesNotContain("cut-scene ended", level.Steps);
        Assert.True(level.Activator.Get<SceneObject[]>("_objectsToActivate")[0].ActiveSelf);
    }

    [Fact]
    public void The_roar_animation_event_plays_the_roar_through_the_sound_player()
    {
        using var level = new CutSceneLevel(BossPlacement.Active);
        level.Host.Step(2);
        // Starting the cut-scene sets the roar trigger but plays no sound by itself.
        Assert.Empty(level.Audio.Played);

        // Called directly, in place of the animation event, so the sound doesn't depend on an
        // animation clip reaching it.
        level.Boss!.PlayRoarSound();

        Assert.Equal(new[] { "roar" }, level.Audio.Played);
    }
}
