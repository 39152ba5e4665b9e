using Standfire.Engine;
using Standfire.Game.Platform;

namespace Standfire.Game.Presentation;

/// <summary>Starts the social-network SDK once per run and pauses the game while its screens cover it.</summary>
public sealed class FacebookInit : Component
{
    public const string InitFailedMessage = "Failed to Initialize the Facebook SDK";

    private ISocialSdk? _sdk;

    /// <summary>The one live instance. One whose object has gone with an ended run no longer counts.</summary>
    public static FacebookInit? Instance { get; private set; }

    public void InitCallback()
    {
        if (_sdk is { IsInitialized: true })
        {
            _sdk.ActivateApp();
        }
        else
        {
            Log.Info(InitFailedMessage);
        }
    }

    public void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    protected override void OnCreated()
    {
        if (Instance is null || Instance.SceneObject.IsDestroyed || Instance.SceneObject.Scene is null)
        {
            Instance = this;
            Runtime.Scenes.DontDestroyOnLoad(SceneObject);
        }
        else
        {
            SceneObject.Destroy();
        }

        _sdk = Runtime.Services.Get<ISocialSdk>();
        if (_sdk is null)
        {
            return;
        }

        if (_sdk.IsInitialized)
        {
            _sdk.ActivateApp();
        }
        else
        {
            _sdk.Init(InitCallback, OnHideUnity);
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
