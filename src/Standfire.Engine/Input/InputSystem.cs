using System.Numerics;

namespace Standfire.Engine.Input;

/// <summary>
/// Samples the input source once at the start of every frame, so the physics steps and the frame calls of that
/// frame all see the same input, and works out what changed since the previous frame.
/// Joysticks registered here are refreshed right after the sample.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    private static readonly Vector2 DefaultScreenSize = new(1280f, 720f);

    private readonly List<FloatingJoystick> _joysticks = new();
    private InputSnapshot _current;
    private InputSnapshot _previous;
    private IInputSource _source;

    public InputSystem(IInputSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _current.ScreenSize = DefaultScreenSize;
    }

    public IInputSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Vector2 PointerPosition => _current.PointerPosition;

    public bool PointerHeld => _current.PointerHeld;

    /// <summary>The pointer's button went down in this frame.</summary>
    public bool PointerPressed => _current.PointerHeld && !_previous.PointerHeld;

    /// <summary>The pointer's button came up in this frame.</summary>
    public bool PointerReleased => !_current.PointerHeld && _previous.PointerHeld;

    /// <summary>The back key went down in this frame.</summary>
    public bool BackPressed => _current.BackPressed;

    public Vector2 MoveAxes => _current.MoveAxes;

    public Vector2 ScreenSize => _current.ScreenSize;

    /// <summary>The runtime's input system; one reading nothing is added when the host registered none.</summary>
    public static InputSystem Of(Runtime runtime)
    {
        var system = runtime.GetSystem<InputSystem>();
        if (system is null)
        {
            system = new InputSystem(new ScriptedInputSource());
            runtime.AddSystem(system);
        }

        return system;
    }

    /// <summary>Makes <paramref name="source"/> the runtime's input, whether or not a component already asked for the input system.</summary>
    public static InputSystem Use(Runtime runtime, IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var system = Of(runtime);
        system.Source = source;
        return system;
    }

    public void BeforeFrame()
    {
        _previous = _current;
        _current = Source.Sample();
        if (_current.ScreenSize.X <= 0f || _current.ScreenSize.Y <= 0f)
        {
            // A minimised window reports no size; keep the last one so screen maths never divides by zero.
            _current.ScreenSize = _previous.ScreenSize;
        }

        for (var i = 0; i < _joysticks.Count; i++)
        {
            _joysticks[i].Refresh(this);
        }
    }

    internal void Register(FloatingJoystick joystick)
    {
        if (!_joysticks.Contains(joystick))
        {
            _joysticks.Add(joystick);
        }
    }

    internal void Unregister(FloatingJoystick joystick) => _joysticks.Remove(joystick);
}
