/*
 * Checks that exceptions thrown by a component reach the error log once in full and after that
 * only as counts, and that the service registry keeps one service per type. Start builds a host
 * with rethrowing switched off, so a failure inside Breaks goes to the log and not to the test.
 * The log capture is opened before Start; a test then flips a switch on Breaks or starts its
 * routine, steps the host and reads the captured error lines.
 */
using System.Collections;
using Standfire.Engine.Hosting;

namespace Standfire.Engine.Tests.Diagnostics;

public class FailureLogTests
{
    /// <summary>
    /// Both switches start off, so the step inside Start runs without a failure and each test picks
    /// the phase that throws.
    /// </summary>
    private sealed class Breaks : Component
    {
        public bool InFrame { get; set; }

        public bool InLateFrame { get; set; }

        protected internal override void OnFrame()
        {
            if (InFrame)
            {
                Throw();
            }
        }

        protected internal override void OnLateFrame()
        {
            if (InLateFrame)
            {
                Throw();
            }
        }

        /// <summary>
        /// The first MoveNext only reaches the yield and the second one throws, so the failure
        /// comes while the routine is being resumed.
        /// </summary>
        public IEnumerator FailingRoutine()
        {
            yield return null;
            Throw();
        }

        // A named method, so the stack trace in the log can be checked for it.
        private static void Throw() => throw new InvalidOperationException("broken on purpose");
    }

    private static (GameHost Host, Breaks Breaks) Start()
    {
        // Filled in by the scene's build callback, so it is read only after the step below.
        Breaks breaks = null!;
        var host = new GameHost(new GameHostOptions
        {
            Scenes = new ISceneSource[] { new CodeSceneSource("S", s => breaks = s.CreateObject("Faulty").AddComponent<Breaks>()) },
            RethrowComponentExceptions = false,
        });
        host.Step();
        return (host, breaks);
    }

    [Fact]
    public void A_component_failing_every_frame_is_logged_whole_once_per_phase_then_counted_at_intervals()
    {
        using var log = Log.Capture();
        var (host, breaks) = Start();
        using var _ = host;
        breaks.InFrame = true;
        breaks.InLateFrame = true;

        // 25 s at 60 frames a second: 1,500 failures in each phase.
        host.StepSeconds(25);

        var errors = log.Lines(LogLevel.Error).ToList();
        // Only an entry with a stack trace names Throw, which tells full entries from counts.
        var whole = errors.Where(l => l.Contains("at Standfire.Engine.Tests.Diagnostics.FailureLogTests.Breaks.Throw")).ToList();
        Assert.Equal(2, whole.Count);
        Assert.Single(whole, l => l.Contains("failed in Frame:"));
        Assert.Single(whole, l => l.Contains("failed in LateFrame:"));
        Assert.All(whole, l => Assert.Contains("Faulty", l));

        // Two counts per phase (at 10 s and 20 s), each telling how many failures it stands for.
        var counts = errors.Where(l => l.Contains("more time(s)")).ToList();
        Assert.Equal(4, counts.Count);
        Assert.All(counts, l => Assert.Contains("InvalidOperationException: broken on purpose", l));
        // Two full entries and four counts must make up all the errors, so a line of any other
        // kind fails here.
        Assert.Equal(errors.Count, whole.Count + counts.Count);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_with_its_stack_and_the_counts_left_are_told_when_the_scene_unloads()
    {
        using var log = Log.Capture();
        var (host, breaks) = Start();
        using var _ = host;
        breaks.StartRoutine(breaks.FailingRoutine());
        host.Step(3);
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("failed in a routine") && l.Contains("Breaks.Throw"));

        breaks.InFrame = true;
        // Five failing frames give one full entry and four held back, far short of the ten seconds
        // after which a count is due.
        host.Step(5);
        host.Runtime.Scenes.LoadSceneAsync(0);
        host.Step(2);

        // Four failures after the first were waiting for their interval; the unload tells them and forgets the object.
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("failed in Frame 4 more time(s)"));
    }

    [Fact]
    public void The_service_registry_refuses_a_second_service_of_a_type_and_a_wrapper_replaces_it()
    {
        var registry = new ServiceRegistry();
        // The key is the type argument: a string is stored here as IComparable and looked up as
        // that.
        registry.Add<IComparable>("first");

        var error = Assert.Throws<InvalidOperationException>(() => registry.Add<IComparable>("second"));
        Assert.Contains("IComparable", error.Message);
        // A refused Add must leave the first service in place.
        Assert.Equal("first", registry.Get<IComparable>());

        // Replace hands back the service it displaced, so a wrapper can keep it and pass calls on.
        Assert.Equal("first", registry.Replace<IComparable>("wrapper"));
        Assert.Equal("wrapper", registry.Get<IComparable>());
    }
}
