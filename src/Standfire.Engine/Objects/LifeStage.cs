namespace Standfire.Engine;

/// <summary>A component's lifecycle as one value: the calls that have run on it and the one it waits for.</summary>
[Flags]
internal enum LifeStage : byte
{
    /// <summary>Made, never active in the hierarchy yet.</summary>
    None = 0,

    /// <summary>OnCreated has run.</summary>
    Created = 1,

    /// <summary>OnEnabled has run and OnDisabled has not since.</summary>
    Enabled = 2,

    /// <summary>Waiting in the first-frame queue.</summary>
    FirstFrameQueued = 4,

    /// <summary>OnFirstFrame has run (or was due and the component has none): it is in the phase lists.</summary>
    FirstFrameDone = 8,

    /// <summary>Its object or scene ended: no call runs on it again but OnDestroyed, once.</summary>
    Destroyed = 16,
}
