/*
 * Pins down how Listeners adds, removes and raises handlers, matching the rules of a C# multicast
 * delegate. Most tests let handlers write their names into a list, raise once or twice, and
 * compare the sequence. The delicate cases are changes made by a handler while a call is running,
 * which must take effect after that call even if it fails.
 */
using Standfire.Game.Core;

namespace Standfire.Game.Tests.Flow;

/// <summary>Event handler lists must behave as the combined delegates they replace.</summary>
public class ListenersTests
{
    [Fact]
    public void Handlers_run_in_the_order_they_came_and_removal_takes_the_last_match()
    {
        var calls = new List<string>();
        var list = new Listeners();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        list.Add(a);
        list.Add(b);
        list.Add(a);

        list.Raise();
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        calls.Clear();
        // From a, b, a the later a goes, leaving a, b. Taking out the first one would leave b, a.
        list.Remove(a);
        list.Raise();
        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.Equal(2, list.Count);
    }

    /// <summary>
    /// The first handler removes the second and adds another, yet the running call still reaches
    /// the second and not the new one. The next call shows both changes.
    /// </summary>
    [Fact]
    public void A_call_runs_the_handlers_there_when_it_began()
    {
        var calls = new List<string>();
        var list = new Listeners();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        Action first = () =>
        {
            calls.Add("first");
            list.Remove(second);
            list.Add(late);
        };
        list.Add(first);
        list.Add(second);

        list.Raise();
        Assert.Equal(new[] { "first", "second" }, calls);

        calls.Clear();
        list.Raise();
        Assert.Equal(new[] { "first", "late" }, calls);
    }

    [Fact]
    public void A_handler_made_again_from_the_same_method_removes_the_first()
    {
        var owner = new Counter();
        var list = new Listeners();
        list.Add(owner.Hit);
        // Each use of owner.Hit makes a new delegate object, so removal has to compare target and
        // method, not references.
        list.Remove(owner.Hit);
        list.Raise();
        Assert.Equal(0, owner.Hits);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_failing_handler_stops_the_call_as_a_delegate_would_and_leaves_the_list_whole()
    {
        var calls = new List<string>();
        var list = new Listeners();
        Action after = () => calls.Add("after");
        list.Add(() =>
        {
            list.Remove(after);
            throw new InvalidOperationException("boom");
        });
        list.Add(after);

        Assert.Throws<InvalidOperationException>(list.Raise);
        Assert.Empty(calls);

        // The removal asked for during the failed call still happens.
        Assert.Equal(1, list.Count);
    }

    private sealed class Counter
    {
        public int Hits { get; private set; }

        public void Hit() => Hits++;
    }
}
