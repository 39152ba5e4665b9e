using Standfire.Engine.Physics;
using Standfire.Game.Core.Pool;
using Standfire.Game.Economy;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Economy;

/// <summary>
/// The first key picked up and the first coin a point throws in a level allocate nothing: what they need was made
/// while the level loaded. Each case runs one of its kind first, with another time, so that what is measured is
/// the first use of its own time and not the engine's first use of anything.
/// </summary>
public class FirstPickupAllocationTests
{
    public static TheoryData<string> Cases => new() { "key picked up", "coin thrown by a point" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_of_its_time_allocates_nothing(string which)
    {
        // Times no other test uses: the waits they share are kept for the whole run.
        var (rehearsalTime, measuredTime) = which == "key picked up" ? (0.8761f, 0.8762f) : (0.8763f, 0.8764f);
        var pickups = new Dictionary<string, Action>();
        using var host = GameHost.ForScene(scene =>
        {
            LevelShared.Add(scene, LevelShared.Clips("pickup"));
            foreach (var (name, time) in new[] { ("Rehearsal", rehearsalTime), ("Measured", measuredTime) })
            {
                pickups[name] = which == "key picked up" ? AddKey(scene, name, time) : AddThrownCoin(scene, name, time);
            }
        });
        host.Start();
        host.Step();
        LevelPrewarm.Prewarm(host.ActiveScene!);

        pickups["Rehearsal"]();
        var before = GC.GetAllocatedBytesForCurrentThread();
        pickups["Measured"]();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static Action AddKey(Scene scene, string name, float timeToDisappear)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<SphereCollider>().IsTrigger = true;
        var glow = obj.CreateChild("Glow");
        var collect = obj.CreateChild("Collect");
        collect.SetActive(false);
        var key = obj.AddComponent<Key>()
            .Set("_keysAmount", 1)
            .Set("_timeToDisappear", timeToDisappear)
            .Set("_glowingParticles", glow)
            .Set("_collectParticles", collect);
        return key.Interact;
    }

    private static Action AddThrownCoin(Scene scene, string name, float timeToDisable)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<Rigidbody>().UseGravity = false;
        var coin = obj.AddComponent<CoinGrx>().Set("_timeToDisable", timeToDisable);
        Action<CoinGrx> back = static _ => { };
        return () => coin.Initialize(back);
    }
}
