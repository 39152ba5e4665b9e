using Main;
using Standfire.Engine;
using Standfire.Game.Core;

namespace Standfire.SaveFuzz;

/// <summary>
/// The child side of the killed-writer test: saves all four slots over and over through the save store, each
/// round with values made from one round number, so a reader can tell a whole record from a mixed or torn one.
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
            SaveLoadProgress<PlayerProgress>.SaveData(ProgressOf(n), UniqSavingId.PlayerProgress);
            SaveLoadProgress<Currency>.SaveData(new Currency { Money = n }, UniqSavingId.Currency);
            SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = n }, UniqSavingId.LevelProgression);
            SaveLoadProgress<VibrationState>.SaveData(new VibrationState { VibrationIndex = n }, UniqSavingId.Vibration);
            if (round == 1)
            {
                output.WriteLine(ReadyLine);
                output.Flush();
            }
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
