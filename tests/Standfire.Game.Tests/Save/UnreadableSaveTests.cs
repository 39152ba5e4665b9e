/*
 * Checks how the store treats slot files it cannot read as the expected record. LoadData must
 * throw SaveFileUnreadableException with the path and a reason, LoadDataOrEmpty must log a warning
 * and return the default, and neither may touch the file. The next save to that slot first moves
 * the old file aside under an ".unreadable" name. Most tests write bytes straight into the slot,
 * while the single-byte test calls SaveFileDecoder on arrays in memory.
 */
using Main;
using Standfire.Game.Core;
using static Standfire.Game.Tests.Save.NrbfBytes;

namespace Standfire.Game.Tests.Save;

public class UnreadableSaveTests
{
    /// <summary>
    /// Header and library record, the valid start shared by most cases. NrbfBytes changes itself on
    /// each call, so every case needs a new builder.
    /// </summary>
    private static NrbfBytes CurrencyStart() => new NrbfBytes().Header().Library();

    /// <summary>Damaged or foreign contents of the currency slot, with a word the reason must contain.</summary>
    public static TheoryData<string, byte[], string> DamagedCurrencyFiles => new()
    {
        { "empty", Array.Empty<byte>(), "truncated" },
        { "garbage", "this is not a save file"u8.ToArray(), "not a save message" },
        { "no message end", CurrencyStart().Class("Main.Currency", ("Money", I32)).Int(37).ToArray(), "truncated" },
        { "wrong class", CurrencyStart().Class("Main.LevelProgression", ("Level", I32)).Int(37).End().ToArray(), "wrong class Main.LevelProgression" },
        { "wrong member name", CurrencyStart().Class("Main.Currency", ("Coins", I32)).Int(37).End().ToArray(), "members (Coins)" },
        { "extra member", CurrencyStart().Class("Main.Currency", ("Money", I32), ("Bonus", I32)).Int(37).Int(1).End().ToArray(), "members (Money, Bonus)" },
        { "float member", CurrencyStart().Class("Main.Currency", ("Money", F32)).Float(37f).End().ToArray(), "member Money is Single, expected Int32" },
        { "long member", CurrencyStart().Class("Main.Currency", ("Money", I64)).Int(37).Int(0).End().ToArray(), "member Money is Int64, expected Int32" },
        { "extra record", CurrencyStart().Class("Main.Currency", ("Money", I32)).Int(37).Byte(6).Int(3).Text("hidden").End().ToArray(), "extra" },
        { "bytes after the end", CurrencyStart().Class("Main.Currency", ("Money", I32)).Int(37).End().Byte(0).Byte(0).ToArray(), "2 bytes follow the end" },
        { "root is a string", new NrbfBytes().Header().Byte(6).Int(1).Text("Main.Currency").End().ToArray(), "expected the class Main.Currency" },
        { "huge class-name length", CurrencyStart().Byte(5).Int(1).Byte(0xFF).Byte(0xFF).Byte(0xFF).Byte(0xFF).Byte(0x07).Byte((byte)'M').ToArray(), "truncated" },
        { "negative member-name length", CurrencyStart().Byte(5).Int(1).Text("Main.Currency").Int(1).Byte(0xFF).Byte(0xFF).Byte(0xFF).Byte(0xFF).Byte(0x0F).ToArray(), "not a save message" },
        { "huge member count", CurrencyStart().Byte(5).Int(1).Text("Main.Currency").Int(int.MaxValue).Text("Money").ToArray(), "truncated" },
        { "huge file", new byte[70_000], "70000 bytes" },
    };

    /// <summary>
    /// Each case goes through load, load-or-empty and save in that order. In the length cases, the
    /// prefix FF FF FF FF 07 decodes to int.MaxValue and FF FF FF FF 0F to -1 as an Int32; the
    /// first must be reported as truncated and the second as no save message.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedCurrencyFiles))]
    public void A_damaged_slot_fails_clearly_keeps_its_bytes_leaves_the_owner_on_defaults_and_is_moved_aside_before_the_next_save(string kind, byte[] contents, string reasonPart)
    {
        using var folder = new SaveFolder();
        var slot = folder.Slot(1);
        // Written directly, because the store itself would not produce these bytes.
        File.WriteAllBytes(slot, contents);

        var ex = Assert.Throws<SaveFileUnreadableException>(() => SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency));
        Assert.Equal(slot, ex.FilePath);
        Assert.Contains(slot, ex.Message);
        Assert.Contains(reasonPart, ex.Reason);
        // A failed load leaves the evidence in place; moving the file is left to the next save.
        Assert.Equal(contents, File.ReadAllBytes(slot));

        using (var log = Log.Capture())
        {
            // The same failure through the forgiving call: the owner gets the default record, and
            // the path and reason go to one warning.
            Assert.Equal(default, SaveLoadProgress<Currency>.LoadDataOrEmpty(UniqSavingId.Currency));
            var warning = Assert.Single(log.Lines(LogLevel.Warning));
            Assert.Contains(slot, warning);
            Assert.Contains(reasonPart, warning);
        }

        Assert.Equal(contents, File.ReadAllBytes(slot));

        // This save finds the damaged file in its slot and must move it aside before writing the
        // new record.
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 12 }, UniqSavingId.Currency);

        Assert.Equal(contents, File.ReadAllBytes(slot + ".unreadable"));
        Assert.Equal(12, SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency).Money);
        Assert.Equal(new[] { "playerProgress.bn1", "playerProgress.bn1.unreadable" }, folder.Files());
        // The kind only labels the case in test results; the discard counts as a use of the
        // parameter.
        _ = kind;
    }

    [Fact]
    public void Every_truncation_of_a_player_progress_file_is_unreadable()
    {
        using var folder = new SaveFolder();
        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = 0.5f, Hp = 120 }, UniqSavingId.PlayerProgress);
        var whole = File.ReadAllBytes(folder.Slot(0));

        // Stops one byte short of the whole file, so even a file lacking nothing but its end
        // marker must be refused.
        for (var length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(folder.Slot(0), whole[..length]);
            var ex = Assert.Throws<SaveFileUnreadableException>(() => SaveLoadProgress<PlayerProgress>.LoadData(UniqSavingId.PlayerProgress));
            Assert.Equal(folder.Slot(0), ex.FilePath);
        }
    }

    [Fact]
    public void Any_single_damaged_byte_either_still_reads_or_fails_with_the_clear_error()
    {
        using var folder = new SaveFolder();
        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { FireRate = 0.5f, Hp = 120 }, UniqSavingId.PlayerProgress);
        var whole = File.ReadAllBytes(folder.Slot(0));
        // The format is passed to the decoder directly, so the loop below needs no disk access for
        // each damaged copy.
        var format = SaveRecordFormat<PlayerProgress>.Instance;
        var rejected = 0;

        // Any other exception type escaping here would crash an owner that only expects the clear error.
        for (var i = 0; i < whole.Length; i++)
        {
            // The last value wraps, so 0xFF becomes 0x00. A value may equal the byte already
            // there, in which case the copy is undamaged and still reads.
            foreach (var value in new byte[] { 0x00, 0xFF, 0x80, (byte)(whole[i] + 1) })
            {
                // A fresh copy each time keeps the damage to one byte.
                var damaged = (byte[])whole.Clone();
                damaged[i] = value;
                try
                {
                    SaveFileDecoder.Decode(format, damaged, "slot");
                }
                catch (SaveFileUnreadableException)
                {
                    rejected++;
                }
            }
        }

        // Damage inside a stored number still gives a readable record, so not every try is
        // rejected. The lower bound asks for one rejection per byte on average; the upper bound is
        // the number of tries.
        Assert.InRange(rejected, whole.Length, whole.Length * 4);
    }

    [Fact]
    public void Player_progress_with_two_members_swapped_is_unreadable()
    {
        using var folder = new SaveFolder();
        // Damage and Hp are both Int32, so a check of types alone would accept this file, and
        // reading by position would give Hp 15 instead of 120.
        File.WriteAllBytes(folder.Slot(0), new NrbfBytes().Header().Library()
            .Class("Main.PlayerProgress", ("FireRate", F32), ("AttackRadius", F32), ("Speed", F32), ("Damage", I32), ("Hp", I32), ("DamageUpgrades", I32), ("HealthUpgrades", I32))
            .Float(0.5f).Float(7f).Float(3f).Int(15).Int(120).Int(0).Int(0).End().ToArray());

        var ex = Assert.Throws<SaveFileUnreadableException>(() => SaveLoadProgress<PlayerProgress>.LoadData(UniqSavingId.PlayerProgress));

        // The reason lists the members in the order the file has them, which makes the swap
        // visible.
        Assert.Contains("members (FireRate, AttackRadius, Speed, Damage, Hp,", ex.Reason);
    }

    [Fact]
    public void A_readable_record_of_another_kind_in_a_slot_is_also_kept_aside()
    {
        using var folder = new SaveFolder();
        // Puts a whole, valid currency file into the vibration slot, so only its class is wrong
        // for that slot.
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 5 }, UniqSavingId.Vibration);
        var currencyBytes = File.ReadAllBytes(folder.Slot(3));

        // Whether the old file is kept depends on it reading as the type now being saved, not just
        // as some save record.
        SaveLoadProgress<VibrationState>.SaveData(new VibrationState { VibrationIndex = 1 }, UniqSavingId.Vibration);

        Assert.Equal(currencyBytes, File.ReadAllBytes(folder.Slot(3) + ".unreadable"));
        Assert.Equal(1, SaveLoadProgress<VibrationState>.LoadData(UniqSavingId.Vibration).VibrationIndex);
    }

    [Fact]
    public void An_earlier_unreadable_copy_is_never_overwritten()
    {
        using var folder = new SaveFolder();
        var slot = folder.Slot(2);
        File.WriteAllBytes(slot, "first"u8.ToArray());
        // Moves "first" to the plain ".unreadable" name, which is then taken for the second round.
        SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = 2 }, UniqSavingId.LevelProgression);
        File.WriteAllBytes(slot, "second"u8.ToArray());
        // Occupies the next name as well, so the second move has to go on to ".unreadable.2".
        File.WriteAllBytes(slot + ".unreadable.1", "someone else's"u8.ToArray());

        // Capture starts after the first move, so the single warning expected below belongs to the
        // second.
        using var log = Log.Capture();
        SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = 3 }, UniqSavingId.LevelProgression);

        Assert.Equal("first"u8.ToArray(), File.ReadAllBytes(slot + ".unreadable"));
        Assert.Equal("someone else's"u8.ToArray(), File.ReadAllBytes(slot + ".unreadable.1"));
        Assert.Equal("second"u8.ToArray(), File.ReadAllBytes(slot + ".unreadable.2"));
        Assert.Equal(3, SaveLoadProgress<LevelProgression>.LoadData(UniqSavingId.LevelProgression).Level);
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains(slot + ".unreadable.2", warning);
    }
}
