using System.Diagnostics;
using Standfire.Game.Core;
using Standfire.Game.Tests.Save;
using Standfire.SaveFuzz;

namespace Standfire.Game.Tests.Reliability;

public class KilledWriterTests
{
    [Fact]
    public void A_writer_killed_mid_save_leaves_every_slot_with_a_whole_record_of_one_and_the_same_round()
    {
        using var folder = new SaveFolder();

        // Kills land at different points of the write loop; each time every slot must read as one whole round.
        foreach (var delayMs in new[] { 0, 3, 11, 25, 60 })
        {
            using var child = StartWriter(folder.Path);
            var ready = child.StandardOutput.ReadLine();
            if (ready != SlotWriteLoop.ReadyLine)
            {
                child.Kill();
                Assert.Fail($"the writer said '{ready}': {child.StandardError.ReadToEnd()}");
            }

            Thread.Sleep(delayMs);
            child.Kill();
            child.WaitForExit();

            // The first read finishes a set the kill cut short; after it the four slots tell the same round.
            var rounds = new int[SeedFile.SlotCount];
            for (var slot = 0; slot < rounds.Length; slot++)
            {
                rounds[slot] = SlotWriteLoop.RoundIn(slot);
                Assert.True(rounds[slot] >= 1, $"slot {slot} lost its record after a kill at {delayMs} ms");
            }

            Assert.True(rounds.Distinct().Count() == 1, $"a kill at {delayMs} ms left the rounds {string.Join(", ", rounds)}");

            // The writer moves a file it cannot read aside before saving over it: one here would be a torn save.
            Assert.DoesNotContain(folder.Files(), f => f.Contains(SaveSlotFiles.UnreadableSuffix, StringComparison.Ordinal));
        }
    }

    private static Process StartWriter(string dataDirectory)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "Standfire.SaveFuzz.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(tool);
        start.ArgumentList.Add("--write-loop");
        start.ArgumentList.Add(dataDirectory);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start " + tool);
    }
}
