using Standfire.Engine.Audio;
using Standfire.Engine.Navigation;
using Standfire.Engine.Physics;
using Standfire.Engine.UI;
using Standfire.Game.Level;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Level;

// One at a time: its allocation count must not pick up bytes from games stepping on other threads.
[Collection(GameStateCollection.Name)]
public class DoorPointTests
{
    /// <summary>
    /// The point's box reaches from -1 to 1 on each axis, so x = -6 is well clear of it.
    /// </summary>
    private static readonly Vector3 Away = new(-6, 0, 0);
    private static readonly Vector3 OnThePoint = Vector3.Zero;

    private sealed class DoorRig : IDisposable
    {
        public DoorRig(int keysNeeded, float startYaw = 0f, float targetY = 90f, float lerpSpeed = 3f)
        {
            var clips = LevelShared.Clips("door", "cleared");
            Host = GameHost.ForScene(
                scene =>
                {
                    Shared = LevelShared.Add(scene, clips);
                    // Each key change is written to the journal with the new amount, including
                    // those made by a test's own AddKey.
                    Shared.Resources.OnKeysAmountChanged += k => Journal.Add("keys:" + k);
                    Player = TestPlayer.Create(scene, Away);
                    // This walker stands on the point from the start. If it counted as the player,
                    // the image would fill before anyone walked there.
                    Bystander = Props.Walker(scene, "Clone", OnThePoint);

                    // Inactive until the door opens, so the guard inside is not created before
                    // then.
                    Behind = Looks.Room(scene, "Behind", clips["cleared"], new Vector3(0, 0, 10), active: false);
                    Guard = Looks.Enemy(Behind, "Guard");

                    // Solid at first; the leaf being a trigger is how the tests tell that the door
                    // is swinging.
                    var leaf = Props.Box(scene, "Leaf", new Vector3(0, 1, 3), new Vector3(2, 2, 0.2f), trigger: false);
                    leaf.Node.EulerAngles = new Vector3(0, startYaw, 0);
                    Leaf = leaf.GetComponent<BoxCollider>()!;

                    var point = Props.Box(scene, "DoorPoint", OnThePoint, new Vector3(2, 2, 2));
                    Fill = point.CreateChild("Fill").AddComponent<Image>();
                    Fill.FillAmount = 0f;
                    Icon = point.CreateChild("Icon").AddComponent<Image>();
                    // Fields are set by their names as strings, which the compiler does not check,
                    // so renaming a field of the component means changing it here too.
                    Point = point.AddComponent<InteractionPointRooms>()
                        .Set("_filledImage", Fill)
                        .Set("_icon", Icon)
                        .Set("_targetRoom", Behind)
                        .Set("_keysNeeded", keysNeeded)
                        .Set("_door", Leaf)
                        .Set("_lerpSpeed", lerpSpeed)
                        .Set("_targetY", targetY)
                        .Set("_doorOpening", clips["door"]);
                },
                runtime => runtime.Services.Add<IAudioBackend>(new JournalAudio(Journal)));
            Host.Step();
        }

        public GameHost Host { get; }

        public LevelShared Shared { get; private set; } = null!;

        public TestPlayer Player { get; private set; } = null!;

        public Room Behind { get; private set; } = null!;

        public SceneObject Bystander { get; private set; } = null!;

        public Dummy Guard { get; private set; } = null!;

        public BoxCollider Leaf { get; private set; } = null!;

        public Image Fill { get; private set; } = null!;

        public Image Icon { get; private set; } = null!;

        public InteractionPointRooms Point { get; private set; } = null!;

        public List<string> Journal { get; } = new();

        public bool Opened => Behind.SceneObject.ActiveSelf;

        public int Bakes => NavigationWorld.Of(Host.Runtime).BakeCount;

        /// <summary>Moves the player and runs the physics step that notices it.</summary>
        public void Walk(Vector3 to)
        {
            Player.MoveTo(to);
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 3, true)]
    public void Two_seconds_on_the_point_with_enough_keys_spend_them_wake_the_room_hide_the_point_and_swing_the_door(int needed, int held, bool iconShown)
    {
        using var rig = new DoorRig(needed);
        rig.Shared.Resources.AddKey(held);
        // Adding keys has just logged an entry; clearing it leaves only what the door point
        // causes.
        rig.Journal.Clear();
        Assert.Equal(iconShown, rig.Icon.Enabled);
        var bakesBefore = rig.Bakes;

        rig.Walk(OnThePoint);
        // Just short of the two seconds: the image is nearly full, but no key is spent and no
        // sound played yet.
        rig.Host.StepSeconds(1.9);
        Assert.False(rig.Opened);
        Assert.InRange(rig.Fill.FillAmount, 0.9f, 1f);
        Assert.False(rig.Guard.WasCreated);
        Assert.Empty(rig.Journal);

        rig.Host.StepSeconds(0.15);
        Assert.True(rig.Opened);
        Assert.True(rig.Guard.WasCreated);
        Assert.True(rig.Behind.HasEnemyInRoom());
        // The sound comes before the payment. With 3 keys held and 2 needed the entry is "keys:1";
        // a free door still reports "keys:0".
        Assert.Equal(new[] { "sound:door", "keys:" + (held - needed) }, rig.Journal);
        Assert.Equal(1f, rig.Fill.FillAmount);
        Assert.False(rig.Point.SceneObject.ActiveSelf);

        // The leaf lets units through while it turns and blocks again once it stands open.
        Assert.True(rig.Leaf.IsTrigger);
        Assert.True(rig.Host.StepUntil(() => !rig.Leaf.IsTrigger, 600));
        Assert.Equal(90f, rig.Leaf.Node.EulerAngles.Y, 3);
        // Navigation has been baked again since the player stepped on the point.
        Assert.True(rig.Bakes > bakesBefore);

        // Walking off the hidden point changes nothing.
        rig.Walk(Away);
        // Leaving normally empties the image, so a value still at 1 shows that the exit was
        // ignored.
        Assert.Equal(1f, rig.Fill.FillAmount);
    }

    [Fact]
    public void Leaving_after_one_and_a_half_seconds_empties_the_image_and_the_next_entry_starts_from_0_only_the_player_counts()
    {
        using var rig = new DoorRig(keysNeeded: 1);
        rig.Shared.Resources.AddKey(1);

        rig.Walk(OnThePoint);
        rig.Host.StepSeconds(1.5);
        rig.Walk(Away);
        Assert.Equal(0f, rig.Fill.FillAmount);
        // A further second off the point shows that filling has really stopped, not just been
        // reset once.
        rig.Host.StepSeconds(1);
        Assert.Equal(0f, rig.Fill.FillAmount);

        // A second touch while filling does not fill faster, and a clone leaving the point does not stop it.
        rig.Walk(OnThePoint);
        rig.Point.Interact();
        rig.Bystander.Node.Position = Away + new Vector3(0, 0, 3);
        // 1.5 of 2 s gives about 0.75. Progress kept from the first visit, or a second fill
        // running alongside, would have opened the door by now.
        rig.Host.StepSeconds(1.5);
        Assert.False(rig.Opened);
        Assert.InRange(rig.Fill.FillAmount, 0.7f, 0.8f);
        Assert.Equal(1, rig.Shared.Resources.KeysAmount);

        // Brings this visit to 2.1 s, which completes it.
        rig.Host.StepSeconds(0.6);
        Assert.True(rig.Opened);
        Assert.Equal(0, rig.Shared.Resources.KeysAmount);
    }

    [Fact]
    public void Too_few_keys_fill_nothing_and_the_missing_key_starts_the_fill_while_standing_keys_lost_mid_fill_empty_it()
    {
        using var rig = new DoorRig(keysNeeded: 1);

        rig.Walk(OnThePoint);
        rig.Host.StepSeconds(2.5);
        Assert.False(rig.Opened);
        Assert.Equal(0f, rig.Fill.FillAmount);

        // The key arrives with the player still on the point: the fill starts from 0 without a step off and back.
        rig.Shared.Resources.AddKey(1);
        rig.Host.StepSeconds(1);
        Assert.InRange(rig.Fill.FillAmount, 0.4f, 0.6f);

        // Too few again (spent elsewhere): the image empties and nothing opens until the keys are back.
        rig.Shared.Resources.RemoveKey(1);
        rig.Host.StepSeconds(2.5);
        Assert.False(rig.Opened);
        Assert.Equal(0f, rig.Fill.FillAmount);

        rig.Shared.Resources.AddKey(1);
        rig.Host.StepSeconds(1.9);
        Assert.False(rig.Opened);
        rig.Host.StepSeconds(0.2);
        Assert.True(rig.Opened);
        Assert.Equal(new[] { "keys:1", "keys:0", "keys:1", "sound:door", "keys:0" }, rig.Journal);
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(350f, 0f)]
    [InlineData(90f, 90f)]
    public void The_door_turns_from_its_start_yaw_towards_the_target_as_plain_numbers_and_snaps_at_the_end(float start, float target)
    {
        // From 350 to 0 the yaw must fall through all the numbers between, not take the short 10
        // degree way past 360. From 90 to 90 there is nothing to turn.
        using var rig = new DoorRig(keysNeeded: 0, startYaw: start, targetY: target, lerpSpeed: 3f);
        rig.Walk(OnThePoint);
        Assert.True(rig.Host.StepUntil(() => rig.Opened, 200));
        rig.Host.Step();
        // One frame after opening, the leaf is a trigger only if it has an angle to cover.
        Assert.Equal(start != target, rig.Leaf.IsTrigger);

        var yaws = new List<float>();
        Assert.True(rig.Host.StepUntil(
            () =>
            {
                // The sample is taken before the stop condition is tested, so the last entry is
                // the yaw after the snap.
                yaws.Add(rig.Leaf.Node.EulerAngles.Y);
                return !rig.Leaf.IsTrigger;
            },
            600));

        Assert.Equal(target, rig.Leaf.Node.EulerAngles.Y, 3);
        var low = MathF.Min(start, target) - 0.01f;
        var high = MathF.Max(start, target) + 0.01f;
        Assert.All(yaws, y => Assert.InRange(y, low, high));
        // This is 1 for 0 to 90, -1 for 350 to 0 and 0 for equal angles, where the loop check
        // always holds.
        var direction = MathF.Sign(target - start);
        for (var i = 1; i < yaws.Count; i++)
        {
            Assert.True(direction * (yaws[i] - yaws[i - 1]) >= 0f, $"the door turned back at {yaws[i - 1]} -> {yaws[i]}");
        }

        if (start != target)
        {
            // Before the snap it had covered at most 99 % of the angle.
            var beforeSnap = yaws[^2];
            // For 0 to 90, at least 0.9 degrees must remain before the snap; for 350 to 0, at
            // least 3.5. The small constant absorbs float rounding.
            Assert.True(MathF.Abs(beforeSnap - target) >= 0.01f * MathF.Abs(target - start) - 1e-3f);
            Assert.True(yaws.Count > 5, "the door should slow down, not jump");
        }
    }

    [Fact]
    public void Frames_of_filling_a_door_point_and_of_swinging_its_door_allocate_nothing()
    {
        // The first run through these paths in the process makes the runtime's lazily built shared objects
        // (default comparers and the like) on whichever thread gets there first; a rehearsal keeps them out of the
        // measured frames, whatever order the tests run in.
        (long Filling, long Swinging) Run()
        {
            using var rig = new DoorRig(keysNeeded: 0, lerpSpeed: 0.5f);
            rig.Walk(OnThePoint);
            rig.Host.StepSeconds(0.2);

            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.StepSeconds(1.5);
            var filling = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(rig.Host.StepUntil(() => rig.Leaf.IsTrigger, 60));
            rig.Host.StepSeconds(0.5);
            before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.StepSeconds(1);
            var swinging = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(rig.Leaf.IsTrigger);
            return (filling, swinging);
        }

        Run();

        // Measured twice: the runtime's one-time preparation of code (tier-up) can still land in one run; an
        // allocation of the point or the door lands in both.
        var first = Run();
        var second = Run();
        Assert.Equal((0L, 0L), (Math.Min(first.Filling, second.Filling), Math.Min(first.Swinging, second.Swinging)));
    }
}
