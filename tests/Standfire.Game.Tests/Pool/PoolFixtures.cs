using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Engine.Injection;
using Standfire.Game.Core.Pool;

namespace Standfire.Game.Tests.Pool;

/// <summary>A pooled component that counts its Initialize calls and writes them to an optional journal.</summary>
public sealed class Probe : Component, IPoolable<Probe>
{
    private Action<Probe>? _returnAction;

    public int InitializeCount { get; private set; }

    public List<string>? Journal { get; set; }

    public void Initialize(Action<Probe> returnAction)
    {
        InitializeCount++;
        Journal?.Add("initialize");
        _returnAction = returnAction;
    }

    public void ReturnToPool() => _returnAction?.Invoke(this);
}

public sealed class Jukebox : Component
{
}

public sealed class Wallet : Component
{
}

public sealed class Hero : Component
{
}

/// <summary>Binds the three shared objects a coin asks for, like the level's installers do.</summary>
public sealed class CoinSceneInstaller : Installer
{
    public Jukebox? Jukebox { get; set; }

    public Wallet? Wallet { get; set; }

    public Hero? Hero { get; set; }

    public override void InstallBindings(DiContainer container)
    {
        container.BindInstance(Jukebox).AsSingle();
        container.BindInstance(Wallet).AsSingle();
        container.BindInstance(Hero).AsSingle();
    }
}

/// <summary>A coin-like pooled object: injected on creation, and it notes what it held when it was created and at its first frame.</summary>
public sealed class CoinProbe : Component, IPoolable<CoinProbe>
{
    private Action<CoinProbe>? _returnAction;

    public Jukebox? Jukebox { get; private set; }

    public Wallet? Wallet { get; private set; }

    public Hero? Hero { get; private set; }

    public int ConstructCount { get; private set; }

    public bool InjectedWhenCreated { get; private set; }

    public bool InjectedAtFirstFrame { get; private set; }

    public bool FirstFrameRan { get; private set; }

    public void Construct(Jukebox jukebox, Wallet wallet, Hero hero)
    {
        ConstructCount++;
        Jukebox = jukebox;
        Wallet = wallet;
        Hero = hero;
    }

    public void Initialize(Action<CoinProbe> returnAction) => _returnAction = returnAction;

    public void ReturnToPool() => _returnAction?.Invoke(this);

    protected override void OnCreated() => InjectedWhenCreated = HasAll;

    protected override void OnFirstFrame()
    {
        FirstFrameRan = true;
        InjectedAtFirstFrame = HasAll;
    }

    private bool HasAll => Jukebox is not null && Wallet is not null && Hero is not null;
}

internal static class PoolScenes
{
    public static readonly Vector3 TemplatePosition = new(1, 2, 3);

    public static readonly Quaternion TemplateRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    public static CodeTemplate ProbeTemplate(bool active = true) =>
        new("Bullet", o => o.AddComponent<Probe>()) { Position = TemplatePosition, Rotation = TemplateRotation, Active = active };

    public static CodeTemplate Template<T>()
        where T : Component, new() =>
        new(typeof(T).Name, o => o.AddComponent<T>()) { Position = TemplatePosition, Rotation = TemplateRotation };

    /// <summary>A host whose empty scene is already running, so pools can make copies into it.</summary>
    public static GameHost Running()
    {
        var host = GameHost.ForScene(_ => { });
        host.Step();
        return host;
    }
}
