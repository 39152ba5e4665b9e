/*
 * Plays the exit of a level's last room in a six-scene game, from the death of the room's enemy to
 * the load of the next level. The scene callback in Build's constructor fills Player, Room, Boss,
 * Exit and the rest while a level scene is built, so they are null until GoTo has loaded a level
 * and then refer to the latest one. Loads and Completions record what happened, and the tests
 * compare them after moving the player with Walk. Build listens to a static event, so it has to be
 * disposed at the end of a test.
 */
using Main;
using Standfire.Engine.Animation;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Game.Core;
using Standfire.Game.Level;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Level;

[Collection(GameStateCollection.Name)]
public class LevelEndDoorTests
{
    private static readonly Vector3 ExitPlace = new(0, 0, 3);
    private static readonly Vector3 Away = new(0, 0, -3);

    /// <summary>A build of six scenes; every level holds a last room with one enemy and the exit, and the player.</summary>
    private sealed class Build : IDisposable
    {
        /// <summary>
        /// Kept in a field so that Dispose removes the same delegate the constructor added; left in
        /// place, it would go on being called by later tests.
        /// </summary>
        private readonly Action _countCompletion;

        public Build(Action<SceneObject>? extraPlayerParts = null)
        {
            var clips = LevelShared.Clips("cleared");
            Host = Builds.OfScenes(6, scene =>
            {
                // Recorded before the return below, so a load of the empty scene 0 would show up
                // too.
                Loads.Add(scene.BuildIndex);
                if (scene.BuildIndex == 0)
                {
                    return;
                }

                LevelShared.Add(scene, clips);
                Player = TestPlayer.Create(scene, Away, extraPlayerParts);
                Clone = Props.Walker(scene, "Clone", Away + new Vector3(3, 0, 0));
                Room = Looks.Room(scene, "Last", clips["cleared"], Vector3.Zero);
                Boss = Looks.Enemy(Room, "Boss");
                var exit = Props.Box(scene, "Exit", ExitPlace, new Vector3(1.5f, 2, 1.5f), parent: Room.Node);
                Particles = exit.AddComponent<ParticleEffect>();
                Animator = exit.CreateChild("Model").AddComponent<Animator>();
                // The one transition needs the OpenDoor trigger, so finding the animator in "Open"
                // proves that the trigger was fired.
                Animator.Controller = new AnimatorControllerData
                {
                    Parameters = new[] { new AnimatorParameterData { Name = "OpenDoor", Type = AnimatorParameterType.Trigger } },
                    States = new[] { new AnimatorStateData { Name = "Shut" }, new AnimatorStateData { Name = "Open" } },
                    Transitions = new[] { new AnimatorTransitionData { From = "Shut", To = "Open", Conditions = new[] { new AnimatorConditionData { Parameter = "OpenDoor" } } } },
                };
                Exit = exit.AddComponent<LevelEndDoor>().Set("_timeToLoadNext", 1.5f).Set("_endParticles", Particles);
            });
            _countCompletion = () => Completions.Add(Host.Runtime.Scenes.ActiveSceneIndex);
            GameManager.OnLevelCompleted += _countCompletion;
        }

        public GameHost Host { get; }

        public List<int> Loads { get; } = new();

        public List<int> Completions { get; } = new();

        public TestPlayer Player { get; private set; } = null!;

        public Room Room { get; private set; } = null!;

        public SceneObject Clone { get; private set; } = null!;

        public Dummy Boss { get; private set; } = null!;

        public LevelEndDoor Exit { get; private set; } = null!;

        public Animator Animator { get; private set; } = null!;

        public ParticleEffect Particles { get; private set; } = null!;

        /// <summary>
        /// Reads the stored progress anew on each call, so it shows what was saved, not what is
        /// held in a running object.
        /// </summary>
        public int SavedLevel => SaveLoadProgress<LevelProgression>.LoadData(UniqSavingId.LevelProgression).Level;

        public void GoTo(int index)
        {
            Builds.GoTo(Host, index);
            // Forgets the loads that led here, so Loads then holds just those that follow, such as
            // the exit's own.
            Loads.Clear();
        }

        public void Walk(Vector3 to)
        {
            Player.MoveTo(to);
            Host.Step(2);
        }

        public void Dispose()
        {
            GameManager.OnLevelCompleted -= _countCompletion;
            Host.Dispose();
        }
    }

    /// <summary>
    /// With six scenes the indexes run from 0 to 5: level 3 leads to 4, while the last one, 5,
    /// wraps round to 1 and skips scene 0.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(5, 1)]
    public void Walking_into_the_open_exit_completes_the_level_once_saves_the_next_and_loads_it_after_the_pause(int level, int next)
    {
        using var build = new Build(player =>
        {
            // A second collider on the player: both enter the exit in the same step.
            var body = player.AddComponent<SphereCollider>();
            body.Radius = 0.4f;
            body.IsTrigger = true;
        });
        build.GoTo(level);

        // In and out again while the enemy lives: nothing may happen, and the player is outside
        // when the exit opens.
        build.Walk(ExitPlace);
        build.Walk(Away);
        Assert.Empty(build.Completions);
        Assert.False(build.Particles.IsPlaying);

        // Cleared: the exit opens but the level is not complete until the player walks in.
        build.Boss.Die();
        build.Host.Step();
        Assert.True(build.Particles.IsPlaying);
        Assert.True(build.Animator.IsInState("Open"));
        build.Host.StepSeconds(1);
        Assert.Empty(build.Completions);

        build.Walk(ExitPlace);
        Assert.Equal(new[] { level }, build.Completions);
        Assert.Equal(next, build.SavedLevel);

        // Entering again during the pause must not complete the level twice. Up to 6 steps of 1/60
        // s plus 1.3 s make 1.4 s since the first entry, still under the 1.5 s pause, so nothing
        // has loaded.
        build.Walk(Away);
        build.Walk(ExitPlace);
        build.Host.StepSeconds(1.3);
        Assert.Empty(build.Loads);

        Assert.True(build.Host.StepUntil(() => build.Loads.Count > 0, 30));
        // A few more steps, so that a second load would be seen.
        build.Host.Step(3);
        Assert.Equal(new[] { next }, build.Loads);
        Assert.Equal(next, build.Host.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(new[] { level }, build.Completions);
    }

    [Fact]
    public void A_player_standing_in_the_exit_when_it_opens_must_step_out_and_in_again_and_a_clone_walking_in_does_nothing()
    {
        using var build = new Build();
        build.GoTo(2);
        build.Walk(ExitPlace);

        build.Boss.Die();
        build.Host.StepSeconds(1);
        Assert.Empty(build.Completions);

        // A clone walking in is not the player.
        build.Clone.Node.Position = ExitPlace;
        build.Host.Step(3);
        Assert.Empty(build.Completions);

        // Going out and back makes a fresh entry, and that is what completes the level.
        build.Walk(Away);
        build.Walk(ExitPlace);
        Assert.Equal(new[] { 2 }, build.Completions);
    }
}
