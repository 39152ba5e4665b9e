/*
 * Checks that the runtime's frame stream can be filtered, and that disposing the group holding its
 * subscription ends it.
 */
using System.Reactive.Disposables;
using System.Reactive.Linq;

namespace Standfire.Engine.Tests.Core;

public class StreamTests
{
    [Fact]
    public void The_frame_stream_fires_once_per_frame_after_frame_calls_and_stops_with_its_group()
    {
        using var host = GameHost.ForScene(_ => { });
        host.Step();
        var seen = new List<long>();
        var group = new CompositeDisposable();
        host.Runtime.EveryFrame().Where(f => f % 2 == 0).Subscribe(seen.Add).DisposeWith(group);

        host.Step(4);
        group.Dispose();
        host.Step(4);

        // Four subscribed frames yield the even values 2 and 4. A subscription that outlived its
        // group would add 6 and 8.
        Assert.Equal(new long[] { 2, 4 }, seen);
    }
}

internal static class DisposableExtensions
{
    public static T DisposeWith<T>(this T disposable, CompositeDisposable group)
        where T : IDisposable
    {
        group.Add(disposable);
        return disposable;
    }
}
