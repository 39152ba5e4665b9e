using Standfire.Engine;

namespace Standfire.Game.Platform;

/// <summary>The desktop has no social network: start-up and launches are only logged.</summary>
public sealed class LoggingSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public void Init(Action initialized, Action<bool> gameShown)
    {
        IsInitialized = true;
        Log.Info("Social network: started (desktop, log only).");
        initialized();
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Debug("Social network: app activation reported.");
    }
}
