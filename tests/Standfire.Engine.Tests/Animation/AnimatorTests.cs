/*
 * Checks the animator's state machine: flags, triggers, exit times, clip events, and how it
 * reports faulty data. Graph builds a small controller, Start puts it on an object named Model in
 * a running host, and each test sets parameters and steps frames to watch the state change.
 * Parameters are addressed by ids from StringToHash. Tests that bind a clip event start without a
 * controller and assign one later, because the binding needs an object from the built scene.
 */
using Standfire.Engine.Animation;

namespace Standfire.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Counts how often a clip event reaches it; the event finds the method by component and method
    /// name.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Roars { get; private set; }

        public void PlayRoarSound() => Roars++;
    }

    private static readonly int Run = Animator.StringToHash("Run");
    private static readonly int Idle = Animator.StringToHash("Idle");
    private static readonly int Death = Animator.StringToHash("Death");
    /// <summary>
    /// This parameter leads to the state called Upgrade, while the other three share their names
    /// with their states.
    /// </summary>
    private static readonly int Upgrade = Animator.StringToHash("UpgradeFirst");

    private static AnimatorConditionData When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If) => new() { Parameter = parameter, Mode = mode };

    /// <summary>
    /// Builds new data on each call, so a test may alter its copy. The five built-in transitions
    /// hold indexes 0 to 4, so extras start at 5. The transition to Death has no From and applies
    /// in any state. Run needs two conditions to return to Idle, and Idle is true by default. Only
    /// Death can carry the event, at 0.5 seconds.
    /// </summary>
    private static AnimatorControllerData Graph(MethodBinding? roar = null, params AnimatorTransitionData[] extra) => new()
    {
        Name = "Player",
        Parameters = new[]
        {
            new AnimatorParameterData { Name = "Idle", Type = AnimatorParameterType.Bool, DefaultBool = true },
            new AnimatorParameterData { Name = "Run", Type = AnimatorParameterType.Bool },
            new AnimatorParameterData { Name = "Death", Type = AnimatorParameterType.Trigger },
            new AnimatorParameterData { Name = "UpgradeFirst", Type = AnimatorParameterType.Trigger },
        },
        States = new[]
        {
            new AnimatorStateData { Name = "Idle" },
            new AnimatorStateData { Name = "Run", Length = 0.8f },
            new AnimatorStateData
            {
                Name = "Death", Length = 1.2f, Loop = false,
                Events = roar is null ? [] : new[] { new AnimationEventData { Time = 0.5f, Method = roar } },
            },
            new AnimatorStateData { Name = "Upgrade", Length = 0.5f, Loop = false },
        },
        Transitions = new[]
        {
            new AnimatorTransitionData { From = "Idle", To = "Run", Conditions = new[] { When("Run") } },
            new AnimatorTransitionData { From = "Run", To = "Idle", Conditions = new[] { When("Run", AnimatorConditionMode.IfNot), When("Idle") } },
            new AnimatorTransitionData { To = "Death", Conditions = new[] { When("Death") } },
            new AnimatorTransitionData { From = "Idle", To = "Upgrade", Conditions = new[] { When("UpgradeFirst") } },
            new AnimatorTransitionData { From = "Upgrade", To = "Idle", HasExitTime = true, ExitTime = 1f },
        }.Concat(extra).ToArray(),
    };

    /// <summary>
    /// Runs the extra scene setup before the animator is created, then takes one step, so the graph
    /// has already entered its first state on return. The caller disposes the host.
    /// </summary>
    private static (GameHost Host, Animator Animator) Start(AnimatorControllerData? graph, Action<Scene>? extra = null)
    {
        Animator animator = null!;
        var host = GameHost.ForScene(scene =>
        {
            extra?.Invoke(scene);
            animator = scene.CreateObject("Model").AddComponent<Animator>();
            animator.Controller = graph;
        });
        host.Step();
        return (host, animator);
    }

    [Fact]
    public void Flags_move_the_model_between_its_states_on_the_frame_they_are_set()
    {
        var (host, animator) = Start(Graph());
        using var _ = host;
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetBool(Idle, false);
        animator.SetBool(Run, true);
        host.Step();
        Assert.Equal("Run", animator.CurrentStateName);

        // Clearing Run meets only one of the two conditions for returning to Idle, so the state
        // must hold until Idle is set as well.
        animator.SetBool(Run, false);
        host.Step();
        Assert.Equal("Run", animator.CurrentStateName);
        animator.SetBool(Idle, true);
        host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_starts()
    {
        var (host, animator) = Start(Graph());
        using var _ = host;
        animator.SetTrigger(Death);
        host.Step();

        Assert.Equal("Death", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet(Death));
        // Death has no way out in this graph, so ten more frames must leave it there.
        host.Step(10);
        Assert.Equal("Death", animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_no_transition_can_take_yet_waits_until_one_can_or_it_is_reset()
    {
        var (host, animator) = Start(Graph());
        using var _ = host;
        animator.SetBool(Run, true);
        host.Step();
        // No transition leads from Run to Upgrade, so the trigger must stay set while the steps
        // pass.
        animator.SetTrigger(Upgrade);
        host.Step(3);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet(Upgrade));

        animator.SetBool(Run, false);
        // One step takes one transition: this one returns to Idle, since that flag is still true
        // by default, and the next one uses the waiting trigger.
        host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        host.Step();
        Assert.Equal("Upgrade", animator.CurrentStateName);

        // Upgrade lasts 0.5 seconds, about 30 frames, so 60 is a roomy limit.
        host.StepUntil(() => animator.IsInState("Idle"), 60);
        animator.SetTrigger(Upgrade);
        animator.ResetTrigger(Upgrade);
        host.Step(3);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void An_exit_time_holds_the_state_until_its_clip_has_played()
    {
        var (host, animator) = Start(Graph());
        using var _ = host;
        animator.SetTrigger(Upgrade);
        host.Step();
        Assert.Equal("Upgrade", animator.CurrentStateName);

        // 0.5 s at 60 frames a second is 30 frames.
        host.Step(29);
        // After 29 frames the clip is at about 0.483 seconds, just short of its exit time. The two
        // further steps carry it past 0.5 and leave a frame to spare for rounding.
        Assert.Equal("Upgrade", animator.CurrentStateName);
        host.Step(2);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void An_any_state_transition_does_not_restart_the_state_it_would_leave()
    {
        var (host, animator) = Start(Graph());
        using var _ = host;
        animator.SetTrigger(Death);
        // Thirty frames is about half a second into a clip of 1.2, so it is still running and its
        // time can grow. A restart would drop the time back near zero and fail the last check.
        host.Step(30);
        var time = animator.StateTime;
        animator.SetTrigger(Death);
        host.Step();

        Assert.Equal("Death", animator.CurrentStateName);
        Assert.True(animator.StateTime > time);
    }

    [Fact]
    public void A_clip_event_calls_its_bound_method_once_as_the_clip_passes_it()
    {
        Listener boss = null!;
        var (host, animator) = Start(null, scene => boss = scene.CreateObject("Boss").AddComponent<Listener>());
        using var _ = host;
        // Assigned only now because the binding needs the Boss object, which exists once the scene
        // is built.
        animator.Controller = Graph(new MethodBinding(boss.SceneObject, nameof(Listener), nameof(Listener.PlayRoarSound)));
        animator.SetTrigger(Death);
        host.Step();

        // The event sits at 0.5 seconds: 0.45 stops short of it and a further 0.1 passes it. Death
        // does not loop, so three more seconds must not fire it again.
        host.StepSeconds(0.45);
        Assert.Equal(0, boss.Roars);
        host.StepSeconds(0.1);
        Assert.Equal(1, boss.Roars);
        host.StepSeconds(3);
        Assert.Equal(1, boss.Roars);
    }

    [Fact]
    public void A_looping_clip_fires_its_event_on_every_lap()
    {
        Listener boss = null!;
        var (host, animator) = Start(null, scene => boss = scene.CreateObject("Boss").AddComponent<Listener>());
        using var _ = host;
        var graph = Graph();
        // Idle is the first state, so the graph enters it without any parameter being set.
        graph.States[0].Length = 0.5f;
        graph.States[0].Events = new[] { new AnimationEventData { Time = 0.25f, Method = new MethodBinding(boss.SceneObject, nameof(Listener), nameof(Listener.PlayRoarSound)) } };
        animator.Controller = graph;
        host.Step();

        animator.Advance(0.3f);
        // A single advance can cover several laps and must fire once for each. The first 0.3
        // passes the event at 0.25, and a further 1.0 passes it at 0.75 and 1.25, making three.
        animator.Advance(1.0f);
        Assert.Equal(3, boss.Roars);
    }

    [Fact]
    public void Broken_graph_data_is_reported_by_name_and_the_sound_rest_still_runs()
    {
        var broken = Graph(
            null,
            new AnimatorTransitionData { From = "Idle", To = "Fly", Conditions = new[] { When("Run") } },
            new AnimatorTransitionData { From = "Idle", To = "Run", Conditions = new[] { When("Jump") } });
        // Capture starts before the host, because the warnings are logged while the graph is being
        // taken up.
        using var log = Log.Capture();
        var (host, animator) = Start(broken);
        using var _ = host;

        // Index 5 names a state that does not exist, and index 6 tests a parameter that was never
        // declared.
        Assert.Contains(animator.Problems, p => p.Contains("transitions[5]") && p.Contains("Fly"));
        Assert.Contains(animator.Problems, p => p.Contains("transitions[6]") && p.Contains("'Jump'"));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("'Model'") && l.Contains("Fly"));
        // Validate gives the same list without a running animator, and an empty list for the
        // unaltered graph.
        Assert.Equal(animator.Problems, broken.Validate());
        Assert.Empty(Graph().Validate());

        // The valid transition from Idle to Run must still work beside the two faulty ones.
        animator.SetBool(Run, true);
        host.Step();
        Assert.Equal("Run", animator.CurrentStateName);
    }

    [Fact]
    public void A_parameter_the_graph_does_not_declare_is_kept_with_one_warning()
    {
        using var log = Log.Capture();
        var (host, animator) = Start(Graph());
        using var _ = host;
        var attack = Animator.StringToHash("Attack");
        animator.SetBool(attack, true);
        animator.SetBool(attack, false);
        animator.SetBool(attack, true);

        Assert.True(animator.GetBool(attack));
        // Only the id is passed to SetBool, yet the warning shows the name, so the engine must be
        // able to turn an id back into its text. Three calls give one warning.
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("'Attack'") && l.Contains("'Model'"));
    }

    [Fact]
    public void An_animator_without_a_graph_keeps_its_parameters_silently()
    {
        using var log = Log.Capture();
        var (host, animator) = Start(null);
        using var _ = host;
        animator.SetBool(Run, true);
        animator.SetTrigger(Death);
        host.Step();

        Assert.True(animator.GetBool(Run));
        // With no graph there is no transition to use up the trigger, so it stays set after the
        // step.
        Assert.True(animator.IsTriggerSet(Death));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Different_names_get_different_ids()
    {
        var names = new[] { "Idle", "Run", "Detecting", "Attack", "Death", "Roar", "UpgradeFirst", "UpgradeSecond", "OpenDoor" };
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
        // The second string is a separate object with the same letters, so the id must depend on
        // the text and not on the instance.
        Assert.Equal(Animator.StringToHash("Run"), Animator.StringToHash(new string("Run".ToCharArray())));
    }
}
