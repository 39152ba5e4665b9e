/*
 * Checks component and path look-ups on one small tree, where A1 lies deeper than B but comes
 * earlier in a depth-first walk. Labels tell which marker was found.
 */
namespace Standfire.Engine.Tests.Core;

public class LookupTests
{
    private interface IMarker
    {
    }

    private sealed class Marker : Component, IMarker
    {
        public string Label { get; set; } = string.Empty;
    }

    [Fact]
    public void Look_ups_find_the_first_match_in_hierarchy_order()
    {
        using var host = GameHost.ForScene(_ => { });
        host.Step();
        var root = host.ActiveScene!.CreateObject("Root");
        var a = root.CreateChild("A");
        var a1 = a.CreateChild("A1");
        var b = root.CreateChild("B");
        a1.AddComponent<Marker>().Label = "a1";
        b.AddComponent<Marker>().Label = "b";
        var hidden = root.CreateChild("Hidden");
        hidden.AddComponent<Marker>().Label = "hidden";
        hidden.SetActive(false);
        // Hidden already has this parent; setting it again must leave it last among the children,
        // as the full list below expects.
        hidden.Node.SetParent(root.Node);

        Assert.Null(root.GetComponent<Marker>());
        Assert.Equal("a1", ((Marker)root.GetComponentInChildren<IMarker>()!).Label);
        // The search upwards begins at the object itself, so A1 finds its own marker.
        Assert.Equal("a1", a1.GetComponentInParent<Marker>()!.Label);

        a1.SetActive(false);
        // With A1 off, the walk passes over it and reaches B.
        Assert.Equal("b", root.GetComponentInChildren<Marker>()!.Label);
        Assert.Equal("a1", root.GetComponentInChildren<Marker>(includeInactive: true)!.Label);

        var all = new List<Marker>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(new[] { "a1", "b", "hidden" }, all.Select(m => m.Label));
        Assert.Same(b, host.ActiveScene.Find("Root/B"));
    }
}
