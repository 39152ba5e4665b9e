/*
 * Checks one key pickup from touch to disappearance. KeyRig puts a player at the origin and a key
 * 3 units away, and records key counts and sounds in one journal. The test walks the player onto
 * the key, tries to collect it again in several ways, then steps past the delay to see the key
 * hide and hand itself back through the callback given to Initialize.
 */
using Standfire.Engine.Audio;
using Standfire.Engine.Physics;
using Standfire.Game.Economy;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Economy;

public class KeyTests
{
    private static readonly Vector3 KeyPlace = new(3, 0, 0);

    private sealed class KeyRig : IDisposable
    {
        public KeyRig(int keysAmount, float timeToDisappear)
        {
            var clips = LevelShared.Clips("pickup");
            Host = GameHost.ForScene(
                scene =>
                {
                    Shared = LevelShared.Add(scene, clips);
                    Shared.Resources.OnKeysAmountChanged += k => Journal.Add("keys:" + k);
                    Player = TestPlayer.Create(scene, Vector3.Zero);
                    var obj = scene.CreateObject("Key");
                    obj.Node.Position = KeyPlace;
                    var collider = obj.AddComponent<SphereCollider>();
                    collider.IsTrigger = true;
                    collider.Radius = 0.4f;
                    Glow = obj.CreateChild("Glow");
                    Collect = obj.CreateChild("Collect");
                    // Starts hidden, so that finding it active later proves the pickup switched it
                    // on.
                    Collect.SetActive(false);
                    Key = obj.AddComponent<Key>()
                        .Set("_keysAmount", keysAmount)
                        .Set("_timeToDisappear", timeToDisappear)
                        .Set("_glowingParticles", Glow)
                        .Set("_collectParticles", Collect)
                        .Set("_keysPickUp", clips["pickup"]);
                },
                runtime => runtime.Services.Add<IAudioBackend>(new JournalAudio(Journal)));
            Host.Step();
        }

        public GameHost Host { get; }

        public LevelShared Shared { get; private set; } = null!;

        public TestPlayer Player { get; private set; } = null!;

        public Key Key { get; private set; } = null!;

        public SceneObject Glow { get; private set; } = null!;

        public SceneObject Collect { get; private set; } = null!;

        public List<string> Journal { get; } = new();

        /// <summary>
        /// Moves the player at once and then runs three frames, giving physics time to notice the
        /// new overlap.
        /// </summary>
        public void Walk(Vector3 to)
        {
            Player.MoveTo(to);
            Host.Step(3);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Walking_into_a_key_worth_2_counts_it_once_shows_the_pickup_effect_and_hides_it_after_its_delay()
    {
        using var rig = new KeyRig(keysAmount: 2, timeToDisappear: 1f);
        var returned = new List<Key>();
        // The key calls this when it is done, and the list shows both whether that happened and
        // how often.
        rig.Key.Initialize(returned.Add);

        rig.Walk(KeyPlace);
        // Keys are not announced at startup, so the journal needs no clearing. The count comes
        // before the sound.
        Assert.Equal(new[] { "keys:2", "sound:pickup" }, rig.Journal);
        Assert.Equal(2, rig.Shared.Resources.KeysAmount);
        Assert.False(rig.Glow.ActiveSelf);
        Assert.True(rig.Collect.ActiveSelf);
        Assert.False(rig.Key.GetComponent<SphereCollider>()!.Enabled);

        // A second touch right away, and walking off and on again, take nothing more.
        rig.Key.Interact();
        rig.Walk(Vector3.Zero);
        rig.Walk(KeyPlace);
        Assert.Equal(2, rig.Shared.Resources.KeysAmount);
        Assert.Equal(2, rig.Journal.Count);

        // The three walks took 9 frames or 0.15 s, so this reaches at most 0.95 s of the 1 s
        // delay. The 0.3 s further down goes past it.
        rig.Host.StepSeconds(0.8);
        Assert.True(rig.Key.SceneObject.ActiveSelf);
        Assert.Empty(returned);

        rig.Host.StepSeconds(0.3);
        Assert.False(rig.Key.SceneObject.ActiveSelf);
        Assert.Same(rig.Key, Assert.Single(returned));
    }
}
