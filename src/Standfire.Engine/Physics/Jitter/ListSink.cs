using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Standfire.Engine.Physics.Jitter;

/// <summary>Collects a tree query's finds into a list kept by the caller: a struct, so a query allocates nothing.</summary>
internal readonly struct ListSink : ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> _list;

    public ListSink(List<IDynamicTreeProxy> list)
    {
        _list = list;
    }

    public void Add(in IDynamicTreeProxy item) => _list.Add(item);
}
