/*
 * Checks when routines and engine delays resume, frame by frame. Start builds a one-object scene
 * and runs a single frame, so each test begins at frame 1 and the expected lists hold absolute
 * frame numbers. Waiter's iterators write to Resumed as they run, and the tests start them, step
 * the host and compare that list. The two-second wait takes 120 steps, which is 60 frames to a
 * second. The later tests pass a finished or reserved handle back into StartRoutine to check that
 * it can be used again.
 */
using System.Collections;

namespace Standfire.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// One wait object is yielded by all runs of WaitTwoSeconds, so the restart test also
        /// covers using the same instance several times.
        /// </summary>
        public static readonly WaitForSeconds TwoSeconds = new(2f);

        public List<long> Resumed { get; } = new();

        public IEnumerator WaitTwoSeconds()
        {
            Resumed.Add(Time.FrameCount);
            yield return TwoSeconds;
            Resumed.Add(Time.FrameCount);
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Resumed.Add(Time.FrameCount);
                yield return null;
            }
        }

        /// <summary>
        /// Writes 1 and 3 around Inner's 2, so these numbers mark order and are not frame counts as
        /// in the other iterators.
        /// </summary>
        public IEnumerator Outer()
        {
            Resumed.Add(1);
            yield return Inner();
            Resumed.Add(3);
        }

        private IEnumerator Inner()
        {
            yield return null;
            Resumed.Add(2);
        }
    }

    /// <summary>
    /// The scene callback has run by the time Step returns, which is why waiter can start as null.
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static (GameHost Host, Waiter Waiter) Start()
    {
        Waiter waiter = null!;
        var host = GameHost.ForScene(scene => waiter = scene.CreateObject("W").AddComponent<Waiter>());
        host.Step();
        return (host, waiter);
    }

    [Fact]
    public void A_routine_resumes_once_its_wait_of_game_time_has_passed()
    {
        var (host, waiter) = Start();
        using var _ = host;
        waiter.StartRoutine(waiter.WaitTwoSeconds());
        // The body runs up to its first yield inside StartRoutine, so frame 1 is recorded before
        // another step is taken.
        Assert.Equal(new long[] { 1 }, waiter.Resumed);

        // 119 steps reach frame 120, one short of the full two seconds. The next step reaches
        // frame 121 and the wait ends.
        host.Step(119);
        Assert.Single(waiter.Resumed);
        host.Step();
        Assert.Equal(new long[] { 1, 121 }, waiter.Resumed);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated_and_does_not_come_back_on_reactivation()
    {
        var (host, waiter) = Start();
        using var _ = host;
        waiter.StartRoutine(waiter.EveryFrame());
        host.Step(2);
        waiter.SceneObject.SetActive(false);
        host.Step(2);
        waiter.SceneObject.SetActive(true);
        host.Step(2);

        // Frame 1 comes from the start, 2 and 3 from the two steps before deactivation. Frames 4
        // to 7 leave no entry, although the object is active again for the last two.
        Assert.Equal(new long[] { 1, 2, 3 }, waiter.Resumed);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_started_during_a_frame_resumes_from_null_on_the_next_frame_only()
    {
        var (host, waiter) = Start();
        using var _ = host;
        waiter.StartRoutine(waiter.EveryFrame());
        host.Step();
        Assert.Equal(new long[] { 1, 2 }, waiter.Resumed);
    }

    [Fact]
    public void A_yielded_nested_routine_runs_inside_its_parent()
    {
        var (host, waiter) = Start();
        using var _ = host;
        var routine = waiter.StartRoutine(waiter.Outer());
        Assert.Equal(new long[] { 1 }, waiter.Resumed);
        // One step is enough for the whole chain: Inner passes its null yield and writes 2, then
        // Outer goes on to write 3 in the same frame.
        host.Step();
        Assert.Equal(new long[] { 1, 2, 3 }, waiter.Resumed);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_waits_and_physics()
    {
        var (host, waiter) = Start();
        using var _ = host;
        var steps = 0;
        var counter = waiter.SceneObject.AddComponent<StepCounter>();
        counter.OnStep = () => steps++;
        waiter.StartRoutine(waiter.WaitTwoSeconds());
        // Taken before the scale changes, so the later comparison can ask for exact equality after
        // 300 frozen frames.
        var before = host.Runtime.Time.Time;

        host.Runtime.Time.TimeScale = 0f;
        host.Step(300);

        Assert.Equal(before, host.Runtime.Time.Time);
        Assert.Equal(0f, host.Runtime.Time.DeltaTime);
        Assert.Equal(0, steps);
        Assert.Single(waiter.Resumed);

        host.Runtime.Time.TimeScale = 1f;
        // The wait needs 120 frames of running time, and none of the 300 frozen ones counted
        // towards it. 121 steps leave one frame to spare.
        host.Step(121);
        Assert.Equal(2, waiter.Resumed.Count);
        Assert.True(steps > 0);
    }

    [Fact]
    public void An_engine_delay_resumes_its_await_inside_the_loop_after_real_time()
    {
        var (host, _) = Start();
        using var __ = host;
        var resumedAt = new List<long>();
        // The awaits must continue on the thread that calls Step, so Wait compares its own thread
        // with this one after the first delay.
        var threadId = Environment.CurrentManagedThreadId;

        async Task Wait()
        {
            await host.Runtime.Delay(0.1);
            resumedAt.Add(host.Runtime.Time.FrameCount);
            Assert.Equal(threadId, Environment.CurrentManagedThreadId);
            await host.Runtime.Delay(0.1);
            resumedAt.Add(host.Runtime.Time.FrameCount);
        }

        var task = Wait();
        // A delay of 0.1 seconds is six frames. Five steps from frame 1 reach frame 6 with nothing
        // resumed, the sixth reaches 7, and the second delay, begun there, ends at 13.
        host.Step(5);
        Assert.Empty(resumedAt);
        host.Step();
        Assert.Equal(new long[] { 7 }, resumedAt);
        host.Step(6);
        Assert.Equal(new long[] { 7, 13 }, resumedAt);
        // An exception inside Wait would be held by the task and not thrown by Step, so this
        // confirms that the method ran to its end.
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_finished_routine_started_again_runs_the_new_body_from_its_start_on_the_same_handle()
    {
        var (host, waiter) = Start();
        using var _ = host;
        var first = waiter.StartRoutine(waiter.WaitTwoSeconds());
        host.Step(120);
        Assert.True(first.IsDone);
        Assert.Equal(new long[] { 1, 121 }, waiter.Resumed);

        // Started again at once on the finished handle, and later once more a frame after it finished.
        var again = waiter.StartRoutine(waiter.WaitTwoSeconds(), first);
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        host.Step(120);
        Assert.True(again.IsDone);
        // The second 121 is the restarted body's first entry, written in the frame where the first
        // run ended. Its wait then ends 120 frames later, at 241.
        Assert.Equal(new long[] { 1, 121, 121, 241 }, waiter.Resumed);
        Assert.Equal(0, host.Runtime.Routines.Count);

        // Moves to frame 242 with the handle idle, so the third run covers a handle that finished
        // in an earlier frame.
        host.Step();
        waiter.StartRoutine(waiter.WaitTwoSeconds(), first);
        Assert.Equal(1, host.Runtime.Routines.Count);
        host.Step(120);
        Assert.Equal(new long[] { 1, 121, 121, 241, 242, 362 }, waiter.Resumed);
    }

    [Fact]
    public void A_handle_reserved_while_the_object_is_off_runs_a_routine_once_it_is_on()
    {
        var (host, waiter) = Start();
        using var _ = host;
        waiter.SceneObject.SetActive(false);
        var reserved = waiter.ReserveRoutine();
        // A reserved handle counts as done and is not among the running routines, which is what
        // lets StartRoutine accept it below.
        Assert.True(reserved.IsDone);
        Assert.Equal(0, host.Runtime.Routines.Count);

        waiter.SceneObject.SetActive(true);
        Assert.Same(reserved, waiter.StartRoutine(waiter.WaitTwoSeconds(), reserved));
        host.Step(120);
        Assert.Equal(new long[] { 1, 121 }, waiter.Resumed);
        Assert.True(reserved.IsDone);
    }

    [Fact]
    public void Only_a_finished_routine_of_the_same_component_can_be_started_again()
    {
        var (host, waiter) = Start();
        using var _ = host;
        var other = host.Runtime.Scenes.ActiveScene!.CreateObject("Other").AddComponent<Waiter>();
        var running = waiter.StartRoutine(waiter.EveryFrame());
        var done = other.StartRoutine(other.WaitTwoSeconds());
        // Stopping ends this routine before its wait is over. The handle is then refused below
        // because it belongs to another component, while running is refused because it has not
        // finished.
        other.StopRoutine(done);

        Assert.Throws<InvalidOperationException>(() => waiter.StartRoutine(waiter.EveryFrame(), running));
        Assert.Throws<InvalidOperationException>(() => waiter.StartRoutine(waiter.EveryFrame(), done));
    }

    private sealed class StepCounter : Component
    {
        /// <summary>
        /// The empty default lets a physics step run before a test has assigned its own action.
        /// </summary>
        public Action OnStep { get; set; } = () => { };

        protected internal override void OnPhysicsStep() => OnStep();
    }
}
