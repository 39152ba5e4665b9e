using Standfire.Engine;
using Standfire.Engine.Timeline;

namespace Standfire.Game.Level;

/// <summary>
/// Runs the boss cut-scene: shows its objects, plays the timeline and tells the player and the HUD it started;
/// the timeline's end signal (bound in content to <see cref="ContinueGame"/>) hides them again and says it ended.
/// </summary>
public sealed class CutSceneActivator : Component
{
    [EditorField]
    private CutSceneTimeline? _cutSceneTimeline;

    [EditorField]
    private SceneObject[] _objectsToActivate = [];

    public event Action? OnBossFight;

    public event Action? OnCutSceneEnded;

    public void StartCutScene()
    {
        SetObjectsActive(true);
        _cutSceneTimeline!.Play();
        OnBossFight?.Invoke();
    }

    /// <summary>Called by the timeline's end signal; without that binding in content the player stays stopped.</summary>
    public void ContinueGame()
    {
        SetObjectsActive(false);
        OnCutSceneEnded?.Invoke();
    }

    private void SetObjectsActive(bool active)
    {
        var objects = _objectsToActivate;
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i].SetActive(active);
        }
    }
}
