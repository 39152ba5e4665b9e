/*
 * Makes a scene load fail on purpose and checks what the failure screen shows and what its two
 * choices do. A shared helper builds a host with a working Boot scene and a level that throws,
 * then steps it once so that the screen is open. The tests feed the screen one input at a time;
 * after Retry the host has to be stepped again, because the load runs in the step and not in the
 * screen's update.
 */
using Raylib_cs;
using Standfire.Desktop.Menus;
using Standfire.Engine.Content;
using Standfire.Engine.Hosting;

namespace Standfire.Desktop.Tests.Menus;

/// <summary>A scene that fails to load: the screen says what was wrong, Retry loads it again, Quit leaves it failed.</summary>
public class LoadFailureScreenTests
{
    /// <summary>
    /// An input with no key or button down and the pointer outside the window. Tests switch on
    /// single fields with a with expression.
    /// </summary>
    private static readonly MenuInput Nothing = new(new Vector2(-1f, -1f), false, false, false, false, false, false, false, KeyboardKey.Null);

    /// <summary>A level whose file is broken until <see cref="Fixed"/> is set, as a designer would fix it between tries.</summary>
    private sealed class BrokenLevel(Func<Exception> fault) : ISceneSource
    {
        /// <summary>
        /// Read on every Populate call, so setting it between two tries changes the next load only.
        /// </summary>
        public bool Fixed { get; set; }

        public string Name => "Level1";

        public void Populate(Scene scene)
        {
            if (!Fixed)
            {
                throw fault();
            }

            scene.CreateObject("Floor");
        }
    }

    /// <summary>
    /// The screen is created before the load, so it is already there when the failure happens.
    /// LoadSceneAsync only queues the level, and Step carries the load out. The caller owns the
    /// returned host and disposes it.
    /// </summary>
    private static (GameHost Host, LoadFailureScreen Screen, BrokenLevel Level) FailedLoad(Func<Exception> fault)
    {
        var level = new BrokenLevel(fault);
        // The position in this list is the scene index: Boot is 0 and the broken level is 1.
        var host = new GameHost(new GameHostOptions { Scenes = [new CodeSceneSource("Boot", _ => { }), level] });
        var screen = new LoadFailureScreen(host.Runtime.Scenes);
        host.Start();
        host.Runtime.Scenes.LoadSceneAsync(1);
        host.Step();
        return (host, screen, level);
    }

    private static ContentException FiveProblems() => new(
        Enumerable.Range(0, 5).Select(i => new ContentError("Scenes/Level1.json", $"$.objects[{i}].type", $"unknown component type 'Bad{i}'")).ToArray());

    [Fact]
    public void A_content_problem_is_shown_by_file_path_and_expectation_and_the_rest_are_counted()
    {
        var (host, screen, _) = FailedLoad(FiveProblems);
        using (host)
        {
            Assert.True(screen.IsOpen);
            Assert.Equal("Scene 1 'Level1' could not be loaded", screen.Title);
            var problems = screen.Problems;
            // Of the five problems three are shown, and one more entry counts the remaining two,
            // which makes four entries.
            Assert.Equal(LoadFailureScreen.ShownErrors + 1, problems.Count);
            Assert.Equal(("Scenes/Level1.json", "at $.objects[0].type: unknown component type 'Bad0'"), problems[0]);
            Assert.Equal((string.Empty, "and 2 more problem(s); the log lists them all"), problems[^1]);
            // The failed load leaves the scene that was active before it in place.
            Assert.Equal(0, host.Runtime.Scenes.ActiveSceneIndex);
        }
    }

    [Fact]
    public void A_fault_in_code_shows_its_message()
    {
        var (host, screen, _) = FailedLoad(() => new InvalidOperationException("the builder broke"));
        using (host)
        {
            // An ordinary exception carries no content file, so the first half of the pair is
            // empty.
            Assert.Equal([(string.Empty, "the builder broke")], screen.Problems);
        }
    }

    [Fact]
    public void Retry_reads_the_fixed_level_again_and_plays_it()
    {
        var (host, screen, level) = FailedLoad(FiveProblems);
        using (host)
        {
            // Still broken: the screen comes straight back.
            Assert.Equal(LoadFailureAction.Retry, screen.Update(Nothing with { Confirm = true }));
            // Retry closes the screen at once and queues the load; the next step fails again and
            // reopens it.
            Assert.False(screen.IsOpen);
            host.Step();
            Assert.True(screen.IsOpen);

            level.Fixed = true;
            Assert.Equal(LoadFailureAction.Retry, screen.Update(Nothing with { Confirm = true }));
            host.Step();

            Assert.False(screen.IsOpen);
            Assert.Equal(1, host.Runtime.Scenes.ActiveSceneIndex);
            // The floor is created only after the check that throws, so finding it proves that the
            // level was populated.
            Assert.NotNull(host.Runtime.Scenes.ActiveScene!.Find("Floor"));
        }
    }

    [Theory]
    [InlineData("Escape", true, false)]
    [InlineData("Down, then confirm", false, true)]
    [InlineData("Right, then confirm", false, true)]
    public void Quit_leaves_the_failure_standing(string how, bool back, bool move)
    {
        var (host, screen, _) = FailedLoad(FiveProblems);
        using (host)
        {
            if (move)
            {
                // Down and Right both move from Retry, choice 0, to Quit, choice 1.
                screen.Update(how.StartsWith("Down", StringComparison.Ordinal) ? Nothing with { Down = true } : Nothing with { Right = true });
                Assert.Equal(1, screen.Selected);
            }

            Assert.Equal(LoadFailureAction.Quit, screen.Update(back ? Nothing with { Back = true } : Nothing with { Confirm = true }));
            // Quit only returns an action for the caller to act on: the screen stays open, and no
            // new load is queued.
            Assert.True(screen.IsOpen);
            Assert.False(host.Runtime.Scenes.HasPendingLoads);
        }
    }
}
