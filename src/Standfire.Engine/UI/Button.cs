namespace Standfire.Engine.UI;

/// <summary>
/// The click of a button. Listeners added by code run after the methods bound in content, in the order added;
/// RemoveAllListeners drops only the ones added by code, as content bindings belong to the scene.
/// </summary>
public sealed class ClickEvent
{
    private readonly Button? _owner;
    private Action[] _listeners = [];

    public ClickEvent()
    {
    }

    internal ClickEvent(Button owner)
    {
        _owner = owner;
    }

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    public void RemoveListener(Action listener)
    {
        var index = Array.IndexOf(_listeners, listener);
        if (index < 0)
        {
            return;
        }

        var shrunk = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, index);
        Array.Copy(_listeners, index + 1, shrunk, index, _listeners.Length - index - 1);
        _listeners = shrunk;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var bindings = _owner?.Bindings ?? [];
        for (var i = 0; i < bindings.Length; i++)
        {
            bindings[i].Invoke();
        }

        // The array is replaced, never changed, so a listener that adds or removes listeners does not disturb this loop.
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i]();
        }
    }
}

/// <summary>A clickable UI element: the event system clicks it when the pointer goes down and up again over it.</summary>
public sealed class Button : Component
{
    [EditorField]
    private bool _interactable = true;

    [EditorField]
    private MethodBinding[] _onClick = [];

    public Button()
    {
        OnClick = new ClickEvent(this);
    }

    public ClickEvent OnClick { get; }

    /// <summary>Methods bound in content ("on click call VibrationImage.SwitchVibration on Vibration").</summary>
    public MethodBinding[] Bindings
    {
        get => _onClick;
        set => _onClick = value ?? [];
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Clicks the button as the pointer would: nothing happens while it is inactive, disabled or not interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !_interactable)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }
}
