/*
 * Checks that an ObjectPool given a scene's container wires each CoinProbe it makes through
 * Construct, both on demand and when copies are made in advance. Each test builds a scene whose
 * CoinSceneInstaller binds a Jukebox, a Wallet and a Hero, steps the host once, and only then
 * creates the pool, because the pool takes the container of the active scene. CoinProbe counts its
 * Construct calls and notes what it held at creation, and the tests read that back.
 */
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Game.Core.Pool;

namespace Standfire.Game.Tests.Pool;

public class InjectedPoolTests
{
    [Fact]
    public void A_coin_made_through_the_container_holds_its_shared_objects_before_its_first_frame()
    {
        Jukebox jukebox = null!;
        Wallet wallet = null!;
        Hero hero = null!;
        using var host = GameHost.ForScene(scene =>
        {
            jukebox = scene.CreateObject("Sounds").AddComponent<Jukebox>();
            wallet = scene.CreateObject("Resources").AddComponent<Wallet>();
            hero = scene.CreateObject("Player").AddComponent<Hero>();
            var installer = scene.CreateObject("Installers").AddComponent<CoinSceneInstaller>();
            installer.Jukebox = jukebox;
            installer.Wallet = wallet;
            installer.Hero = hero;
        });
        host.Step();
        var pool = new ObjectPool<CoinProbe>(new CodeTemplate("Coin", o => o.AddComponent<CoinProbe>()), host.ActiveScene!.Container);

        var coin = pool.PullInjected(new Vector3(2, 0, 5), Quaternion.Identity);
        // The flag is set in OnCreated, so it is true only if Construct ran before that; injecting
        // after creation would leave it false even though the three properties were filled.
        Assert.True(coin.InjectedWhenCreated);
        Assert.Same(jukebox, coin.Jukebox);
        Assert.Same(wallet, coin.Wallet);
        Assert.Same(hero, coin.Hero);

        host.Step();
        Assert.True(coin.FirstFrameRan);
        Assert.True(coin.InjectedAtFirstFrame);

        // A reused coin is already wired; only new copies go through the container.
        pool.Push(coin);
        Assert.Same(coin, pool.PullInjected(Vector3.Zero, Quaternion.Identity));
        // Two pulls but one Construct: the second pull took the idle coin off the stack and left
        // its references alone.
        Assert.Equal(1, coin.ConstructCount);
    }

    [Fact]
    public void Coins_made_in_advance_through_the_container_come_out_wired_and_no_pull_makes_another()
    {
        Jukebox jukebox = null!;
        using var host = GameHost.ForScene(scene =>
        {
            jukebox = scene.CreateObject("Sounds").AddComponent<Jukebox>();
            var installer = scene.CreateObject("Installers").AddComponent<CoinSceneInstaller>();
            installer.Jukebox = jukebox;
            installer.Wallet = scene.CreateObject("Resources").AddComponent<Wallet>();
            installer.Hero = scene.CreateObject("Player").AddComponent<Hero>();
        });
        host.Step();
        // Counts runs of the template's build action, which tells a newly made copy from a reused
        // one.
        var made = 0;
        var pool = new ObjectPool<CoinProbe>(new CodeTemplate("Coin", o => { made++; o.AddComponent<CoinProbe>(); }), host.ActiveScene!.Container);

        pool.SpawnInjected(3, new Vector3(1, 0, 1));
        Assert.Equal(3, made);
        Assert.Equal(3, pool.PooledCount);

        var pulled = new[] { pool.PullInjected(Vector3.Zero), pool.PullInjected(Vector3.Zero), pool.PullInjected(Vector3.Zero) };
        Assert.Equal(3, made);
        Assert.All(pulled, coin =>
        {
            Assert.True(coin.SceneObject.ActiveSelf);
            Assert.Same(jukebox, coin.Jukebox);
            Assert.Equal(1, coin.ConstructCount);
        });

        // Past what was made in advance, the pool grows as before.
        pool.PullInjected(Vector3.Zero);
        Assert.Equal(4, made);
    }
}
