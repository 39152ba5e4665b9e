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

    public void Invoke()
    {
        if (_resolved is null)
        {
            if (Target is null)
            {
                return;
            }

            Component? component = null;
            foreach (var c in Target.Components)
            {
                if (c.GetType().Name == ComponentType || c.GetType().FullName == ComponentType)
                {
                    component = c;
                    break;
                }
            }

            var method = component?.GetType().GetMethod(Method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"'{Target.Path}' has no {ComponentType}.{Method}() to call.");
            _resolved = (Action)Delegate.CreateDelegate(typeof(Action), component, method);
        }

        _resolved();
    }

    public override string ToString() => $"{Target?.Path ?? "<none>"}:{ComponentType}.{Method}";
}
