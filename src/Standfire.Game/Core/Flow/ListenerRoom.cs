using Standfire.Engine;
using Standfire.Game.Combat;

namespace Standfire.Game.Core;

/// <summary>Makes room on the game-state events, as a level loads, for every enemy in it and for the other listeners.</summary>
public static class ListenerRoom
{
    // Listeners of the game's events other than the enemies: the player, the hud, sounds and the like.
    private const int ListenerMargin = 32;

    [RunAtStartup]
    public static void Init() => Runtime.Current.Scenes.SceneLoaded += Reserve;

    // Each enemy joins the game-over listeners as its room wakes, mid-play; the room for it is made here.
    internal static void Reserve(Scene scene)
    {
        var enemies = new List<StraightForwardEnemy>();
        scene.FindComponents(enemies, includeInactive: true);
        GameManager.ReserveListeners(enemies.Count + ListenerMargin);
    }
}
