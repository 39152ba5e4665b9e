using Main;
using Standfire.Engine;
using Standfire.Game.Core;

namespace Standfire.SaveFuzz;

/// <summary>
/// The child side of the killed-writer test: saves all four slots over and over through the save store, each
/// round as one set with values made from one round number, so a reader can tell a whole record from a mixed or
/// torn one, and a whole set from one that mixes two rounds.
/// </summary>
public static class SlotWriteLoop
{
    public const string ReadyLine = "writing";

    /// <summary>Writes rounds 1, 2, 3 ... until killed (or <paramref name="rounds"/> is reached); prints the ready line after the first round.</summary>
    public static void Run(string dataDirectory, TextWriter output, long rounds = long.MaxValue)
    {
        using var runtime = new Runtime(new ApplicationInfo(dataDirectory));
        runtime.MakeCurrent();
        for (long round = 1; round <= rounds; round++)
        {
            var n = (int)(round % int.MaxValue);
            using (var set = SaveSet.Begin())
            {
                for (var slot = 0; slot < SeedFile.SlotCount; slot++)
                {
                    Save(slot, n);
                }

                if (set.Commit().Count > 0)
                {
                    throw new IOException($"round {n} could not be saved in {dataDirectory}");
                }
            }

            if (round == 1)
            {
                output.WriteLine(ReadyLine);
                output.Flush();
            }
        }
    }

    /// <summary>Saves the slot's record of round <paramref name="n"/> in the running game's data folder.</summary>
    public static void Save(int slot, int n)
    {
        switch (slot)
        {
            case 0:
                SaveLoadProgress<PlayerProgress>.SaveData(ProgressOf(n), UniqSavingId.PlayerProgress);
                break;
            case 1:
                SaveLoadProgress<Currency>.SaveData(new Currency { Money = n }, UniqSavingId.Currency);
                break;
            case 2:
                SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = n }, UniqSavingId.LevelProgression);
                break;
            default:
                SaveLoadProgress<VibrationState>.SaveData(new VibrationState { VibrationIndex = n }, UniqSavingId.Vibration);
                break;
        }
    }

    /// <summary>
    /// The round whose record the slot holds, 0 when the slot has no file. Throws the store's clear error when the
    /// file is unreadable, and <see cref="InvalidDataException"/> when it reads but is no round's whole record.
    /// </summary>
    public static int RoundIn(int slot)
    {
        switch (slot)
        {
            case 0:
                var progress = SaveLoadProgress<PlayerProgress>.LoadData(UniqSavingId.PlayerProgress);
                if (progress == default)
                {
                    return 0;
                }

                return progress == ProgressOf(progress.Hp) ? progress.Hp : throw new InvalidDataException($"a mixed player record: {progress}");
            case 1:
                return SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency).Money;
            case 2:
                return SaveLoadProgress<LevelProgression>.LoadData(UniqSavingId.LevelProgression).Level;
            default:
                return SaveLoadProgress<VibrationState>.LoadData(UniqSavingId.Vibration).VibrationIndex;
        }
    }

    /// <summary>The player record of round <paramref name="n"/>: every member derived from it, so a torn one shows.</summary>
    public static PlayerProgress ProgressOf(int n) => new()
    {
        FireRate = n * 0.5f,
        AttackRadius = n + 0.25f,
        Speed = -n,
        Hp = n,
        Damage = n * 3,
        DamageUpgrades = n ^ 0x5A5A,
        HealthUpgrades = ~n,
    };
}
