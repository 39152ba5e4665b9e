/*
 * Checks the level HUD: its level, money and key labels, the end verdict, the panel over the cut
 * scene and the restart button that asks first. Hud builds a host whose level scenes contain the
 * canvas, the resources and, if wanted, a boss activator. A test picks a level with GoTo, then
 * acts on the resources, the activator, the game state or the button and reads the labels. The
 * scene callback runs again on a reload and overwrites Hud's properties, so they point at the
 * newest scene's objects.
 */
using Main;
using Standfire.Engine.Timeline;
using Standfire.Engine.UI;
using Standfire.Game.Core;
using Standfire.Game.Economy;
using Standfire.Game.Level;
using Standfire.Game.Presentation;
using Standfire.Game.Tests.World;

namespace Standfire.Game.Tests.Presentation;

[Collection(GameStateCollection.Name)]
public class UIManagerTests
{
    /// <summary>Level scenes with the HUD on its canvas, the resources and, unless left out, the boss cut-scene activator.</summary>
    private sealed class Hud : IDisposable
    {
        /// <summary>
        /// hudFirst sets whether the HUD or the resources are created first, to show that the
        /// result does not depend on it. A null savedMoney writes no save at all, which is not the
        /// same as saving 0.
        /// </summary>
        public Hud(bool hudFirst = true, bool withBoss = true, int? savedMoney = null)
        {
            Host = Builds.OfScenes(4, scene =>
            {
                // Index 0 stays empty and is not recorded, so Loads lists level builds only.
                if (scene.BuildIndex == 0)
                {
                    return;
                }

                // A reload builds the scene again and adds its index once more, which is how the
                // tests count reloads.
                Loads.Add(scene.BuildIndex);
                if (hudFirst)
                {
                    AddHud(scene);
                }

                Resources = scene.CreateObject("Resources").AddComponent<PlayerResources>();
                if (!hudFirst)
                {
                    AddHud(scene);
                }

                // Cleared on each level build, so a level without a boss binds null rather than an
                // activator from an earlier scene.
                Activator = null;
                if (withBoss)
                {
                    Activator = scene.CreateObject("CutScene").AddComponent<CutSceneActivator>();
                    Activator.Set("_cutSceneTimeline", scene.CreateObject("Timeline").AddComponent<CutSceneTimeline>());
                }

                SharedObjectsInstaller.AddTo(scene).Bind(Resources).Bind(Activator);
            });
            if (savedMoney is { } money)
            {
                // The save call is static and takes no host, so this host's runtime is made
                // current first. It happens before GoTo opens a level, so the money is there to be
                // loaded.
                Host.Runtime.MakeCurrent();
                SaveLoadProgress<Currency>.SaveData(new Currency { Money = money }, UniqSavingId.Currency);
            }
        }

        public GameHost Host { get; }

        public List<int> Loads { get; } = new();

        public PlayerResources Resources { get; private set; } = null!;

        public CutSceneActivator? Activator { get; private set; }

        public UIManager Manager { get; private set; } = null!;

        public Button Restart { get; private set; } = null!;

        public TextLabel Keys { get; private set; } = null!;

        public TextLabel Money { get; private set; } = null!;

        public TextLabel LevelText { get; private set; } = null!;

        public TextLabel End { get; private set; } = null!;

        public SceneObject Block { get; private set; } = null!;

        public TextLabel Confirm { get; private set; } = null!;

        public void GoTo(int index)
        {
            Builds.GoTo(Host, index);
            // Runs the new level's first frame, after which the labels hold their starting values.
            Host.Step();
        }

        public void Dispose() => Host.Dispose();

        private void AddHud(Scene scene)
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            Restart = canvas.CreateChild("Restart").AddComponent<Button>();
            Keys = canvas.CreateChild("Keys").AddComponent<TextLabel>();
            Money = canvas.CreateChild("Money").AddComponent<TextLabel>();
            LevelText = canvas.CreateChild("Level").AddComponent<TextLabel>();
            End = canvas.CreateChild("End").AddComponent<TextLabel>();
            Confirm = canvas.CreateChild("Confirm").AddComponent<TextLabel>();
            Block = canvas.CreateChild("Block");
            // Starts hidden, so a visible panel later on must come from the cut scene starting.
            Block.SetActive(false);
            // The field names are plain strings, so renaming a field in UIManager has to be
            // repeated here by hand; the compiler will not notice.
            Manager = canvas.AddComponent<UIManager>()
                .Set("_restartButton", Restart)
                .Set("_keysText", Keys)
                .Set("_moneyText", Money)
                .Set("_levelText", LevelText)
                .Set("_endText", End)
                .Set("_blockPanal", Block)
                .Set("_restartConfirmText", Confirm);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_HUD_shows_the_level_the_loaded_money_and_the_keys_whichever_first_frame_runs_first(bool hudFirst)
    {
        using var hud = new Hud(hudFirst, savedMoney: 25);
        hud.GoTo(3);

        Assert.Equal(("Level: 3", "25", "0"), (hud.LevelText.Text, hud.Money.Text, hud.Keys.Text));

        hud.Resources.AddKey(1);
        Assert.Equal("1", hud.Keys.Text);
        hud.Resources.AddKey(1);
        // Two single keys minus two leaves 0. No step is run between these calls and the checks,
        // so the labels must change within the call itself.
        hud.Resources.RemoveKey(2);
        Assert.Equal("0", hud.Keys.Text);
        hud.Resources.AddMoney(1000);
        Assert.Equal("1025", hud.Money.Text);
        // 25 + 1000 - 1030 = -5: the money label shows a debt as it is and does not stop at 0.
        hud.Resources.RemoveMoney(1030);
        Assert.Equal("-5", hud.Money.Text);
    }

    [Theory]
    [InlineData(GameState.GameOver, "FAIL", 1f, 0f)]
    [InlineData(GameState.LevelCompleted, "Victory!", 0f, 1f)]
    public void The_verdict_is_red_FAIL_or_green_Victory(GameState state, string text, float red, float green)
    {
        using var hud = new Hud();
        hud.GoTo(1);

        // The verdict must appear within this call, as no frame runs before the checks.
        GameManager.ChangeGameState(state);

        Assert.Equal(text, hud.End.Text);
        Assert.Equal(new Color(red, green, 0f, 1f), hud.End.Color);
    }

    [Fact]
    public void The_block_panel_covers_the_screen_while_the_cut_scene_plays()
    {
        using var hud = new Hud();
        hud.GoTo(1);

        // Starting and continuing must switch the panel at once, since no step lies between the
        // calls and the checks.
        hud.Activator!.StartCutScene();
        Assert.True(hud.Block.ActiveSelf);

        hud.Activator.ContinueGame();
        Assert.False(hud.Block.ActiveSelf);
    }

    [Fact]
    public void The_restart_button_asks_once_more_then_reloads_the_current_level_also_in_a_level_without_a_boss()
    {
        using var hud = new Hud(withBoss: false);
        hud.GoTo(2);
        // Drops the load made by GoTo, so what follows counts reloads alone.
        hud.Loads.Clear();

        // The first click only asks; the label says what a second one does.
        Assert.True(hud.Restart.Click());
        hud.Host.Step(3);
        Assert.Empty(hud.Loads);
        Assert.NotEqual(string.Empty, hud.Confirm.Text);

        // Comes three frames after the first click, while the question is still open, so it counts
        // as the answer.
        hud.Restart.Click();
        hud.Host.Step(3);
        Assert.Equal(new[] { 2 }, hud.Loads);
        Assert.Equal(2, hud.Host.Runtime.Scenes.ActiveSceneIndex);

        // The new scene's HUD holds one listener; an old one left behind would reload twice.
        Assert.Equal(1, hud.Restart.OnClick.ListenerCount);

        // A question left unanswered lapses: the next click asks again.
        hud.Restart.Click();
        // Counts 60 frames to a second and adds half a second to get past the limit: a limit of 3
        // seconds would give 180 + 30 = 210 steps.
        hud.Host.Step((int)(RestartConfirmation.Seconds * 60) + 30);
        Assert.Equal(string.Empty, hud.Confirm.Text);
        hud.Restart.Click();
        hud.Host.Step(3);
        // Still the single earlier reload: the click after the lapse only asked again, and the one
        // that follows confirms it.
        Assert.Equal(new[] { 2 }, hud.Loads);
        hud.Restart.Click();
        hud.Host.Step(3);
        Assert.Equal(new[] { 2, 2 }, hud.Loads);

        // A disabled HUD leaves the button with no listener at all.
        hud.Manager.Enabled = false;
        Assert.Equal(0, hud.Restart.OnClick.ListenerCount);
    }
}
