namespace Standfire.Game.Core.Pool;

/// <summary>
/// Counts how large the run's pools grow, by template name. A run that wants the figures registers one as a
/// service before any pool is made; pools made without it count nothing. It holds names and numbers only, never a
/// pool or an object, so a level's pools still die with the level.
/// </summary>
public sealed class PoolStatistics
{
    private readonly Dictionary<string, PoolTally> _byName = new(StringComparer.Ordinal);
    private readonly List<PoolTally> _tallies = new();

    /// <summary>Every name seen so far, in the order their first pool was made.</summary>
    public IReadOnlyList<PoolTally> Tallies => _tallies;

    /// <summary>The tally a new pool of <paramref name="name"/> reports to; one per name, shared by every pool of it.</summary>
    public PoolTally Join(string name)
    {
        if (!_byName.TryGetValue(name, out var tally))
        {
            tally = new PoolTally(name);
            _byName.Add(name, tally);
            _tallies.Add(tally);
        }

        tally.Pools++;
        return tally;
    }

    /// <summary>Starts a new window for every name, e.g. at the end of a pass through the game.</summary>
    public void StartWindow()
    {
        foreach (var tally in _tallies)
        {
            tally.StartWindow();
        }
    }
}

/// <summary>
/// The largest single pool of one template name: its size (every object it ever made, idle or handed out) and
/// the most it had handed out at once. The window figures restart on <see cref="PoolStatistics.StartWindow"/>.
/// </summary>
public sealed class PoolTally
{
    internal PoolTally(string name) => Name = name;

    public string Name { get; }

    /// <summary>Pools made under this name.</summary>
    public int Pools { get; internal set; }

    public int LargestSize { get; private set; }

    public int LargestHandedOut { get; private set; }

    public int WindowLargestSize { get; private set; }

    public int WindowLargestHandedOut { get; private set; }

    /// <summary>Called by a pool when it makes or hands out an object: plain compares, nothing allocated.</summary>
    internal void Observe(int size, int handedOut)
    {
        if (size > WindowLargestSize)
        {
            WindowLargestSize = size;
            LargestSize = Math.Max(LargestSize, size);
        }

        if (handedOut > WindowLargestHandedOut)
        {
            WindowLargestHandedOut = handedOut;
            LargestHandedOut = Math.Max(LargestHandedOut, handedOut);
        }
    }

    internal void StartWindow()
    {
        WindowLargestSize = 0;
        WindowLargestHandedOut = 0;
    }
}
