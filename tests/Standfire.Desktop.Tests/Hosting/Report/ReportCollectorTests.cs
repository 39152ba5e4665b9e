/*
 * Runs a scene in a GameHost with a ReportCollector attached and checks which frames enter the
 * allocation figures. LevelEnd can end the level at a chosen frame and allocates from that frame
 * on, so the reported maximum shows whether those frames were counted.
 */
using Standfire.Desktop.Hosting.Report;
using Standfire.Engine.Hosting;
using Standfire.Game.Core;

namespace Standfire.Desktop.Tests.Hosting.Report;

public class ReportCollectorTests
{
    /// <summary>Ends the level at a given frame (or never) and allocates in every frame from then on.</summary>
    private sealed class LevelEnd : Component
    {
        public GameState? Ending { get; set; }

        public long At { get; set; }

        public object? Garbage { get; private set; }

        protected override void OnFrame()
        {
            if (Time.FrameCount == At && Ending is { } ending)
            {
                GameManager.ChangeGameState(ending);
            }

            // Uses >= so that the ending frame itself allocates too and must be left out as well.
            if (Time.FrameCount >= At)
            {
                Garbage = new byte[64];
            }
        }
    }

    /// <summary>
    /// Without an ending the same allocations must be counted, which proves that the zero in the
    /// other rows comes from the exclusion.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(GameState.LevelCompleted, false)]
    [InlineData(GameState.GameOver, false)]
    public void Frames_from_the_one_that_completes_or_loses_the_level_on_are_left_out_of_the_allocation_figures(GameState? ending, bool counted)
    {
        using var collector = new ReportCollector(firstLevelIndex: 0);
        using var host = GameHost.ForScene(
            scene =>
            {
                var end = scene.CreateObject("End").AddComponent<LevelEnd>();
                end.Ending = ending;
                end.At = ReportCollector.WarmUpFrames + 50;
            },
            collector.Attach);
        host.Step(ReportCollector.WarmUpFrames + 100);

        var report = collector.Finish();

        Assert.Equal(counted, report.AllocatedBytesPerFrameMax > 0);
        // The excluded frames still count towards the levels' frame totals.
        Assert.Equal(ReportCollector.WarmUpFrames + 100, report.Levels.Sum(l => l.Frames));
    }
}
