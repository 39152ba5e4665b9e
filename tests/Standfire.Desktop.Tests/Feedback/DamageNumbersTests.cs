/*
 * Checks the floating damage numbers through Observe, which is given a bar's health at a moment in
 * time and returns the slot of the number it starts, or a negative value for none. One test covers
 * when a number appears and what it says; the other overfills the fixed pool and checks reuse,
 * allocation and expiry.
 */
using Standfire.Desktop.Feedback;

namespace Standfire.Desktop.Tests.Feedback;

public class DamageNumbersTests
{
    public static TheoryData<string, int[], string?> Cases => new()
    {
        // name, health seen one frame after another, the number the last frame starts (null: none)
        { "first look at a bar", [40], null },
        { "a hit", [40, 33], "7" },
        { "a heal", [20, 30], null },
        { "no change", [40, 40], null },
        { "an overkill shows the whole hit", [5, -20], "25" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_number_starts_only_when_the_health_shown_drops_and_shows_the_drop(string name, int[] healths, string? expected)
    {
        _ = name;
        var numbers = new DamageNumbers();
        var bar = new object();
        var slot = -1;
        for (var i = 0; i < healths.Length; i++)
        {
            // Frames are 0.1 seconds apart, and only the last result is kept, so a row describes
            // its final step: 40 then 33 shows 7, and 5 then -20 shows 25.
            slot = numbers.Observe(bar, healths[i], Vector3.Zero, i * 0.1);
        }

        Assert.Equal(expected, slot < 0 ? null : numbers.Slot(slot).Text);
        Assert.Equal(expected is null ? 0 : 1, numbers.LiveCount((healths.Length - 1) * 0.1));
    }

    [Fact]
    public void Hits_past_the_pool_take_the_oldest_slots_and_allocate_nothing()
    {
        var numbers = new DamageNumbers();
        var bars = new object[4];
        for (var b = 0; b < bars.Length; b++)
        {
            bars[b] = new object();
            numbers.Observe(bars[b], 10_000, Vector3.Zero, 0.0);
        }

        // Warm-up: the number texts are made on first use.
        numbers.Observe(bars[0], 9_999, Vector3.Zero, 0.0);

        var health = 9_999;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var hit = 0; hit < DamageNumbers.Capacity + 6; hit++)
        {
            // One falling health is shared by four bars, so the drops differ: 3, 7, 10 and 13 on
            // the first round, then 12 each time.
            health -= 3;
            numbers.Observe(bars[hit % bars.Length], health, new Vector3(hit, 0f, 0f), 0.01 * hit);
        }

        // Read before the assertions and the list below, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(DamageNumbers.Capacity, numbers.LiveCount(0.3));
        var positions = new List<float>();
        for (var i = 0; i < DamageNumbers.Capacity; i++)
        {
            positions.Add(numbers.Slot(i).At.X);
        }

        // The first seven numbers (the warm-up's and six of the loop's) gave way to the last seven.
        Assert.DoesNotContain(0f, positions);
        // The last hit has index Capacity + 5, which is also its X position.
        Assert.Contains(DamageNumbers.Capacity + 5f, positions);
        Assert.Equal(0, numbers.LiveCount(0.3 + DamageNumbers.Seconds));
    }
}
