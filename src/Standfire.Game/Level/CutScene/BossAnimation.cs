using Standfire.Engine;
using Standfire.Engine.Animation;
using Standfire.Engine.Audio;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Presentation;

namespace Standfire.Game.Level;

/// <summary>On the boss's model: its first frame starts the level's cut-scene and the roar animation.</summary>
public sealed class BossAnimation : Component
{
    private Sounds? _sounds;

    [EditorField]
    private AudioClip? _roarSound;

    private Animator? _animator;
    private CutSceneActivator? _cutSceneActivator;

    public void Construct(Sounds sounds, CutSceneActivator cutSceneActivator)
    {
        _sounds = sounds;
        _cutSceneActivator = cutSceneActivator;
    }

    /// <summary>Called by the roar animation's event at the moment of the roar.</summary>
    public void PlayRoarSound() => _sounds!.PlaySound(_roarSound);

    protected override void OnCreated() => _animator = GetComponent<Animator>();

    protected override void OnFirstFrame()
    {
        _cutSceneActivator!.StartCutScene();
        _animator!.SetTrigger(Animations.Roar);
    }
}
