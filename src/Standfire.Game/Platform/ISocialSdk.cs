namespace Standfire.Game.Platform;

/// <summary>The outside social-network SDK, as far as the game uses it: start-up and launch counting.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; it calls <paramref name="initialized"/> when done and <paramref name="gameShown"/> when its screens cover (false) or uncover (true) the game.</summary>
    void Init(Action initialized, Action<bool> gameShown);

    void ActivateApp();
}
