namespace Standfire.SaveFuzz;

/// <summary>
/// SplitMix64: tiny, fast, and the same on every runtime, so input N of seed S is the same bytes everywhere
/// and one failing input can be replayed alone.
/// </summary>
public struct FuzzRandom
{
    private ulong _state;

    public FuzzRandom(ulong seed, long index)
    {
        _state = seed ^ (0x9E3779B97F4A7C15UL * (ulong)(index + 1));
        NextUInt64(); // spread neighbouring indices apart
    }

    public ulong NextUInt64()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A value in [0, max); max must be positive.</summary>
    public int Next(int max) => (int)(NextUInt64() % (ulong)max);

    public int Next(int min, int max) => min + Next(max - min);

    public int NextInt32() => (int)NextUInt64();

    public byte NextByte() => (byte)NextUInt64();

    public bool Chance(int percent) => Next(100) < percent;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
}
