namespace Standfire.Game.Core;

/// <summary>The save slots. Each number is part of a file name on players' disks, so the values never change.</summary>
public static class UniqSavingId
{
    public static readonly int PlayerProgress = 0;
    public static readonly int Currency = 1;
    public static readonly int LevelProgression = 2;
    public static readonly int Vibration = 3;
}
