/*
 * Pins the bytes of the save files and checks that values survive a round trip. Expected files
 * come from NrbfBytes or from hand-written hex, not from the store, so a change in the writer's
 * output shows up as a mismatch. The round-trip tests save and load through SaveLoadProgress and
 * compare floats by their bits. Every test makes a SaveFolder first, because the store writes to
 * the folder of the current runtime.
 */
using Main;
using Standfire.Game.Core;
using static Standfire.Game.Tests.Save.NrbfBytes;

namespace Standfire.Game.Tests.Save;

public class SaveFileLayoutTests
{
    /// <summary>
    /// Each name must match an arm of Case, which throws for others; the number is the slot, used
    /// as the file name's suffix.
    /// </summary>
    public static TheoryData<string, int> Records => new()
    {
        { "PlayerProgress", 0 },
        { "Currency", 1 },
        { "LevelProgression", 2 },
        { "VibrationState", 3 },
    };

    /// <summary>Each record's save call and the whole file it must produce, written out from the layout.</summary>
    private static (Action Save, byte[] Expected) Case(string record) => record switch
    {
        "PlayerProgress" => (
            () => SaveLoadProgress<PlayerProgress>.SaveData(
                new PlayerProgress { FireRate = 0.5f, AttackRadius = 7.25f, Speed = -3.5f, Hp = 120, Damage = 15, DamageUpgrades = 2, HealthUpgrades = int.MaxValue },
                UniqSavingId.PlayerProgress),
            new NrbfBytes().Header().Library()
                .Class("Main.PlayerProgress", ("FireRate", F32), ("AttackRadius", F32), ("Speed", F32), ("Hp", I32), ("Damage", I32), ("DamageUpgrades", I32), ("HealthUpgrades", I32))
                .Float(0.5f).Float(7.25f).Float(-3.5f).Int(120).Int(15).Int(2).Int(int.MaxValue).End().ToArray()),
        "Currency" => (
            () => SaveLoadProgress<Currency>.SaveData(new Currency { Money = 37 }, UniqSavingId.Currency),
            new NrbfBytes().Header().Library().Class("Main.Currency", ("Money", I32)).Int(37).End().ToArray()),
        "LevelProgression" => (
            () => SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = 4 }, UniqSavingId.LevelProgression),
            new NrbfBytes().Header().Library().Class("Main.LevelProgression", ("Level", I32)).Int(4).End().ToArray()),
        "VibrationState" => (
            () => SaveLoadProgress<VibrationState>.SaveData(new VibrationState { VibrationIndex = 1 }, UniqSavingId.Vibration),
            new NrbfBytes().Header().Library().Class("Main.VibrationState", ("VibrationIndex", I32)).Int(1).End().ToArray()),
        _ => throw new ArgumentOutOfRangeException(nameof(record)),
    };

    /// <summary>
    /// Case gives both the save call and the expected bytes, so a new record needs an arm there and
    /// a row in Records.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_is_written_as_one_whole_message_in_its_own_slot_file(string record, int slot)
    {
        using var folder = new SaveFolder();
        var (save, expected) = Case(record);

        save();

        // Comparing the whole listing also catches a second slot or a temporary file left behind.
        Assert.Equal(new[] { "playerProgress.bn" + slot }, folder.Files());
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(File.ReadAllBytes(folder.Slot(slot))));
    }

    [Fact]
    public void The_currency_file_is_byte_for_byte_the_published_layout()
    {
        using var folder = new SaveFolder();
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 37 }, UniqSavingId.Currency);

        var lib = Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(GameLibrary));
        // Spelled out without the builder's record methods, so a mistake shared by NrbfBytes and
        // the game's writer would still show. Integers are little-endian: 37 is 0x25 and becomes
        // 25000000.
        var expected =
            "00" + "01000000" + "FFFFFFFF" + "01000000" + "00000000" // header: root 1, header -1, version 1.0
            + "0C" + "02000000" + "45" + lib // library 2, its 69-byte name
            + "05" + "01000000" + "0D" + Convert.ToHexString("Main.Currency"u8) + "01000000" // class, object 1, one member
            + "05" + Convert.ToHexString("Money"u8) + "00" + "08" + "02000000" // primitive Int32, library 2
            + "25000000" // 37
            + "0B"; // message end
        // 69 is 0x45, the length byte written above; being under 128, it fits in a single prefix
        // byte.
        Assert.Equal(69, GameLibrary.Length);
        Assert.Equal(expected, Convert.ToHexString(File.ReadAllBytes(folder.Slot(1))));
    }

    /// <summary>
    /// The floats are edge cases: the smallest positive value, negative zero and the largest finite
    /// value. The hp values include both a negative number and the lowest Int32.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 120)]
    [InlineData(float.Epsilon, -1)]
    [InlineData(-0.0f, 0)]
    [InlineData(float.MaxValue, int.MinValue)]
    public void Player_progress_loads_back_bit_exact(float fireRate, int hp)
    {
        using var folder = new SaveFolder();
        var saved = new PlayerProgress { FireRate = fireRate, AttackRadius = 1f / 3f, Speed = float.NegativeInfinity, Hp = hp, Damage = 7, DamageUpgrades = 3, HealthUpgrades = 4 };

        SaveLoadProgress<PlayerProgress>.SaveData(saved, UniqSavingId.PlayerProgress);
        var loaded = SaveLoadProgress<PlayerProgress>.LoadData(UniqSavingId.PlayerProgress);

        // Bits are compared because -0.0f == 0.0f is true, so a lost sign would pass an ordinary
        // comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(saved.FireRate), BitConverter.SingleToInt32Bits(loaded.FireRate));
        Assert.Equal(BitConverter.SingleToInt32Bits(saved.AttackRadius), BitConverter.SingleToInt32Bits(loaded.AttackRadius));
        Assert.Equal(BitConverter.SingleToInt32Bits(saved.Speed), BitConverter.SingleToInt32Bits(loaded.Speed));
        // The floats are set to zero on both sides, so this comparison covers just the four
        // integer members.
        Assert.Equal(saved with { FireRate = 0, AttackRadius = 0, Speed = 0 }, loaded with { FireRate = 0, AttackRadius = 0, Speed = 0 });
    }

    [Fact]
    public void A_nan_with_a_payload_keeps_every_bit()
    {
        using var folder = new SaveFolder();
        // Sign bit set, exponent all ones, quiet bit set and payload 0x1234, so a NaN rewritten as
        // the standard one would lose the payload.
        var nan = BitConverter.Int32BitsToSingle(unchecked((int)0xFFC0_1234));

        SaveLoadProgress<PlayerProgress>.SaveData(new PlayerProgress { Speed = nan }, UniqSavingId.PlayerProgress);

        // float.Equals treats any two NaNs as equal, so only the raw bits can show a changed
        // payload.
        Assert.Equal(unchecked((int)0xFFC0_1234), BitConverter.SingleToInt32Bits(SaveLoadProgress<PlayerProgress>.LoadData(UniqSavingId.PlayerProgress).Speed));
    }

    [Fact]
    public void A_file_from_another_build_with_another_library_name_still_loads()
    {
        using var folder = new SaveFolder();
        // Class name, member and type match what Currency expects; only the library name differs,
        // and it must not decide whether the file loads.
        File.WriteAllBytes(folder.Slot(1), new NrbfBytes().Header().Library("Assembly-CSharp, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null")
            .Class("Main.Currency", ("Money", I32)).Int(990).End().ToArray());

        Assert.Equal(990, SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency).Money);
    }
}
