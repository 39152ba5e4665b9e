namespace Standfire.Engine;

/// <summary>
/// A method of a component named in content ("when the cut-scene ends, call CutSceneActivator.EndCutScene on Boss").
/// Resolved once to a delegate; invoking calls it with no arguments.
/// </summary>
public sealed class MethodBinding
{
    private Action? _resolved;

    public MethodBinding(SceneObject? target, string componentType, string method)
    {
        Target = target;
        ComponentType = componentType;
        Method = method;
    }

    public SceneObject? Target { get; }

    public string ComponentType { get; }

    public string Method { get; }

    /// <summary>
    /// Finds the method ahead of the first call, as the level loads, so that call allocates nothing. A target
    /// without the method is left alone here: the call reports it as it always did.
    /// </summary>
    public void Prepare()
    {
        if (_resolved is null && Target is not null && Find() is { } found)
        {
            _resolved = found;
        }
    }

    public void Invoke()
    {
        if (_resolved is null)
        {
            if (Target is null)
            {
                return;
            }

            _resolved = Find() ?? throw new InvalidOperationException($"'{Target.Path}' has no {ComponentType}.{Method}() to call.");
        }

        _resolved();
    }

    private Action? Find()
    {
        foreach (var c in Target!.Components)
        {
            if (c.GetType().Name == ComponentType || c.GetType().FullName == ComponentType)
            {
                var method = c.GetType().GetMethod(Method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
                return method is null ? null : (Action)Delegate.CreateDelegate(typeof(Action), c, method);
            }
        }

        return null;
    }

    public override string ToString() => $"{Target?.Path ?? "<none>"}:{ComponentType}.{Method}";
}
