using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Injection;

namespace Standfire.Game.Core.Pool;

/// <summary>
/// Keeps idle copies of a template and hands them out again: grows by one when asked while empty, never shrinks,
/// never destroys. The last object pushed is the next one pulled.
/// </summary>
public sealed class ObjectPool<T> : Pool<T>
    where T : Component, IPoolable<T>
{
    private readonly Action<T>? _push;
    private readonly Action<T>? _pull;
#pragma warning disable IDE1006 // the name is shared with the rest of the game's pool code
    private readonly Stack<T> pooledObjects = new();
#pragma warning restore IDE1006
    private readonly Template _template;
    private readonly DiContainer? _diContainer;

    // Mirrors the stack so a second push of an idle object is caught without searching it.
    private readonly HashSet<T> _idle = new(ReferenceEqualityComparer.Instance);

    // One delegate for every pulled object: it passes itself back, so pulls allocate no closure.
    private readonly Action<T> _returnAction;

    // Where the run counts pool sizes, if it does; null costs nothing.
    private readonly PoolTally? _tally;
    private int _made;

    public ObjectPool(Template template, DiContainer diContainer)
    {
        _template = template;
        _diContainer = diContainer;
        _returnAction = Push;
        _tally = JoinStatistics(template);
    }

    public ObjectPool(Template template, int numToSpawn)
    {
        _template = template;
        _returnAction = Push;
        _tally = JoinStatistics(template);
        Spawn(numToSpawn);
    }

    public ObjectPool(Template template, Action<T>? pullObject, Action<T>? pushObject, int numToSpawn)
    {
        _template = template;
        _pull = pullObject;
        _push = pushObject;
        _returnAction = Push;
        _tally = JoinStatistics(template);
        Spawn(numToSpawn);
    }

    /// <summary>The number of idle objects waiting on the stack.</summary>
    public int PooledCount => pooledObjects.Count;

    public T Pull() => HandOut(PooledCount > 0 ? PopIdle() : MakePlain());

    public T Pull(Vector3 position)
    {
        var t = Pull();
        t.Node.Position = position;
        return t;
    }

    public T Pull(Vector3 position, Quaternion rotation)
    {
        var t = Pull();
        t.Node.SetPositionAndRotation(position, rotation);
        return t;
    }

    /// <summary>Like <see cref="Pull()"/>, but a new object is made by the container at <paramref name="position"/> with its Construct calls done. An idle object keeps the place it was pushed at.</summary>
    public T PullInjected(Vector3 position) => HandOut(PooledCount > 0 ? PopIdle() : MakeInjected(position));

    public T PullInjected(Vector3 position, Quaternion rotation)
    {
        var t = PullInjected(position);
        t.Node.SetPositionAndRotation(position, rotation);
        return t;
    }

    public SceneObject PullSceneObject() => Pull().SceneObject;

    public SceneObject PullSceneObject(Vector3 position)
    {
        var obj = Pull().SceneObject;
        obj.Node.Position = position;
        return obj;
    }

    public SceneObject PullSceneObject(Vector3 position, Quaternion rotation)
    {
        var obj = Pull().SceneObject;
        obj.SetPose(position, rotation);
        return obj;
    }

    /// <summary>
    /// Takes an object back and switches it off. An object that is already idle is only switched off again:
    /// a component that returns itself when disabled would otherwise be stacked twice and handed out to two users.
    /// </summary>
    public void Push(T t)
    {
        if (_idle.Add(t))
        {
            pooledObjects.Push(t);
            _push?.Invoke(t);
        }

        t.SceneObject.SetActive(false);
    }

    /// <summary>Makes <paramref name="number"/> idle objects in advance, without handing them a return callback.</summary>
    public void Spawn(int number)
    {
        for (var i = 0; i < number; i++)
        {
            var t = MakePlain();
            _idle.Add(t);
            pooledObjects.Push(t);
            t.SceneObject.SetActive(false);
        }

        _tally?.Observe(_made, _made - pooledObjects.Count);
    }

    /// <summary>
    /// Makes <paramref name="number"/> idle objects in advance through the container, Construct calls done, for a
    /// pool whose objects need injection; they wait at <paramref name="position"/>, switched off.
    /// </summary>
    public void SpawnInjected(int number, Vector3 position)
    {
        for (var i = 0; i < number; i++)
        {
            var t = MakeInjected(position);
            _idle.Add(t);
            pooledObjects.Push(t);
            t.SceneObject.SetActive(false);
        }

        _tally?.Observe(_made, _made - pooledObjects.Count);
    }

    private T HandOut(T t)
    {
        t.SceneObject.SetActive(true);
        t.Initialize(_returnAction);
        _pull?.Invoke(t);
        _tally?.Observe(_made, _made - pooledObjects.Count);
        return t;
    }

    private static PoolTally? JoinStatistics(Template template) =>
        Runtime.CurrentOrNull?.Services.Get<PoolStatistics>()?.Join(template.Name);

    private T PopIdle()
    {
        var t = pooledObjects.Pop();
        _idle.Remove(t);
        return t;
    }

    private T MakePlain()
    {
        var scene = Runtime.Current.Scenes.ActiveScene
            ?? throw new InvalidOperationException($"Pool of '{_template.Name}' cannot make a copy: no scene is active.");
        var copy = RootComponent(_template.Instantiate(scene));
        _made++;
        return copy;
    }

    private T MakeInjected(Vector3 position)
    {
        var container = _diContainer
            ?? throw new InvalidOperationException($"Pool of '{_template.Name}' was made without a container and cannot pull injected copies.");
        var copy = RootComponent(container.InstantiatePrefab(_template, position, Quaternion.Identity, null));
        _made++;
        return copy;
    }

    private T RootComponent(SceneObject copy) => copy.GetComponent<T>()
        ?? throw new InvalidOperationException($"Template '{_template.Name}' has no {typeof(T).Name} on its root object.");
}
