using Standfire.Engine.Input;

namespace Standfire.Engine.UI;

/// <summary>
/// Routes the pointer to the UI: a button is clicked when the pointer goes down and comes up again over it.
/// Runs before the game's frame calls so a click is seen in the frame it happens.
/// </summary>
[RunOrder(-10_000)]
public sealed class EventSystem : Component
{
    private readonly List<RaycastResult> _hits = new();
    private UiSystem? _system;
    private Button? _pressed;

    /// <summary>The event system of the calling thread's game, if one is enabled.</summary>
    public static EventSystem? Current => Runtime.CurrentOrNull is { } runtime ? UiSystem.Of(runtime).CurrentEventSystem : null;

    /// <summary>Every ray-cast target under the pointer, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        (_system ?? UiSystem.Of(Runtime)).Raycast(eventData.Position, results);
    }

    protected internal override void OnEnabled()
    {
        _system = UiSystem.Of(Runtime);
        _system.Register(this);
    }

    protected internal override void OnDisabled()
    {
        _system?.Unregister(this);
        _pressed = null;
    }

    protected internal override void OnFrame()
    {
        if (_system is null || !ReferenceEquals(_system.CurrentEventSystem, this))
        {
            return;
        }

        var input = InputSystem.Of(Runtime);
        if (input.PointerPressed)
        {
            _pressed = ButtonUnder(input);
        }
        else if (input.PointerReleased)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && ReferenceEquals(ButtonUnder(input), pressed))
            {
                pressed.Click();
            }
        }
    }

    private Button? ButtonUnder(InputSystem input)
    {
        _system!.Raycast(input.PointerPosition, _hits);
        var button = _hits.Count > 0 ? _hits[0].SceneObject.GetComponentInParent<Button>() : null;
        _hits.Clear();
        return button;
    }
}
