/*
 * Checks the report that SavesReport.Run prints for a data folder, as JSON and as text, together
 * with its exit code. FillWithOneCorrupt prepares readable, missing and unreadable slots and
 * returns a snapshot of the files; AssertUnchanged compares the folder with that snapshot after
 * the run, since reporting must not write, move or delete anything. An unreadable slot gives exit
 * code 1, while missing slots or a missing folder still give 0.
 */
using System.Text.Json;
using Main;
using Standfire.Game.Core;

namespace Standfire.Game.Tests.Save;

public class SavesReportTests
{
    /// <summary>Stats and vibration saved, no money file, a level file cut short by a crash.</summary>
    private static Dictionary<string, byte[]> FillWithOneCorrupt(SaveFolder folder)
    {
        // A third and NaN are chosen to test printing: one needs enough digits to read back
        // exactly, the other has no JSON number form.
        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = 0.5f, AttackRadius = 1f / 3f, Speed = float.NaN, Hp = 120, Damage = 15, DamageUpgrades = 2, HealthUpgrades = 1 }, UniqSavingId.PlayerProgress);
        SaveLoadProgress<VibrationState>.SaveData(new VibrationState { VibrationIndex = 1 }, UniqSavingId.Vibration);
        SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = 3 }, UniqSavingId.LevelProgression);
        var level = File.ReadAllBytes(folder.Slot(2));
        // Drops the end marker and the upper two bytes of the level's four-byte value.
        File.WriteAllBytes(folder.Slot(2), level[..^3]);
        // Taken after the damage, so the snapshot holds the cut level file as the report will find
        // it.
        return folder.Files().ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(folder.Path, f)));
    }

    private static void AssertUnchanged(SaveFolder folder, Dictionary<string, byte[]> before)
    {
        // Files() is sorted ordinally, so the keys must be put in the same order for the sequences
        // to match; an added or removed file fails here.
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), folder.Files());
        foreach (var (name, bytes) in before)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder.Path, name)));
        }
    }

    [Fact]
    public void Json_shows_values_missing_and_unreadable_slots_exits_1_and_changes_no_file()
    {
        using var folder = new SaveFolder();
        var before = FillWithOneCorrupt(folder);
        var output = new StringWriter();

        // One unreadable slot is enough for exit code 1, even though two others read well.
        var exit = SavesReport.Run(folder.Path, json: true, output);

        Assert.Equal(1, exit);
        AssertUnchanged(folder, before);
        using var doc = JsonDocument.Parse(output.ToString());
        var root = doc.RootElement;
        // The order is part of the check and follows the slot numbers 0 to 3.
        Assert.Equal(new[] { "PlayerProgress", "Currency", "LevelProgression", "VibrationState" }, root.EnumerateObject().Select(p => p.Name));

        var stats = root.GetProperty("PlayerProgress");
        Assert.Equal(new[] { "FireRate", "AttackRadius", "Speed", "Hp", "Damage", "DamageUpgrades", "HealthUpgrades" }, stats.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0.5f, stats.GetProperty("FireRate").GetSingle());
        Assert.Equal(1f / 3f, stats.GetProperty("AttackRadius").GetSingle());
        // JSON has no number for NaN, so it must appear as a string.
        Assert.Equal("NaN", stats.GetProperty("Speed").GetString());
        Assert.Equal(120, stats.GetProperty("Hp").GetInt32());
        Assert.Equal(1, stats.GetProperty("HealthUpgrades").GetInt32());

        Assert.Equal("missing", root.GetProperty("Currency").GetString());
        // The slot's state shows in the JSON shape: a plain string when missing, an object with
        // the single property "unreadable" when damaged, and an object of members when readable.
        var unreadable = Assert.Single(root.GetProperty("LevelProgression").EnumerateObject());
        Assert.Equal("unreadable", unreadable.Name);
        Assert.Contains("truncated", unreadable.Value.GetString());
        Assert.Equal(1, root.GetProperty("VibrationState").GetProperty("VibrationIndex").GetInt32());
    }

    [Fact]
    public void Text_lists_the_four_slots_one_per_line()
    {
        using var folder = new SaveFolder();
        var before = FillWithOneCorrupt(folder);
        var output = new StringWriter();

        var exit = SavesReport.Run(folder.Path, json: false, output);

        Assert.Equal(1, exit);
        AssertUnchanged(folder, before);
        // Names are padded to 18 characters so the file names line up, and 0.33333334 is the
        // shortest text that reads back as the same float. Removing empty entries drops the piece
        // after the final line break.
        Assert.Equal(
            new[]
            {
                $"Save slots in {folder.Path}:",
                "  PlayerProgress    playerProgress.bn0  FireRate=0.5 AttackRadius=0.33333334 Speed=NaN Hp=120 Damage=15 DamageUpgrades=2 HealthUpgrades=1",
                "  Currency          playerProgress.bn1  missing",
                "  LevelProgression  playerProgress.bn2  unreadable: truncated: the file ends before the message does",
                "  VibrationState    playerProgress.bn3  VibrationIndex=1",
            },
            output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_with_only_readable_or_missing_slots_exits_0(bool json)
    {
        using var folder = new SaveFolder();
        // Just slot 1 is filled, so the other three are missing and must not raise the exit code.
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 37 }, UniqSavingId.Currency);
        var output = new StringWriter();

        Assert.Equal(0, SavesReport.Run(folder.Path, json, output));
        Assert.Contains("37", output.ToString());
    }

    [Fact]
    public void A_folder_that_does_not_exist_is_said_so_and_is_not_created()
    {
        using var folder = new SaveFolder();
        // Lies inside the test folder, so if the report did create it, disposing the SaveFolder
        // would remove it.
        var absent = Path.Combine(folder.Path, "nowhere");
        var text = new StringWriter();
        var json = new StringWriter();

        Assert.Equal(0, SavesReport.Run(absent, json: false, text));
        Assert.Equal(0, SavesReport.Run(absent, json: true, json));

        Assert.StartsWith($"Save slots in {absent} (the folder does not exist):", text.ToString());
        // A missing folder is reported in the same form as a folder whose slots are missing.
        Assert.All(JsonDocument.Parse(json.ToString()).RootElement.EnumerateObject(), p => Assert.Equal("missing", p.Value.GetString()));
        Assert.False(Directory.Exists(absent));
    }
}
