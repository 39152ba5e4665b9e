using Standfire.Engine;
using Standfire.Engine.Audio;
using Standfire.Game.Core;
using Standfire.Game.Level;

namespace Standfire.Game.Presentation;

/// <summary>
/// The level's one sound player. Each direct child holds one audio source preset with a clip; a sound is asked for
/// by its clip, and every source holding that clip answers. A clip nobody holds is silent.
/// </summary>
public sealed class Sounds : Component
{
    private AudioSource?[] _allAudio = [];

    [EditorField]
    private AudioClip? _backgroundMusic;

    [EditorField]
    private AudioClip? _winSound;

    [EditorField]
    private AudioClip? _lostSound;

    private CutSceneActivator? _cutSceneActivator;

    internal CutSceneActivator? CutSceneActivator => _cutSceneActivator;

    public void Construct(CutSceneActivator cutSceneActivator) => _cutSceneActivator = cutSceneActivator;

    /// <summary>Starts every source holding the clip; one already playing starts again from the beginning.</summary>
    public void PlaySound(AudioClip? clip) => SwitchSources(clip, play: true);

    public void StopSound(AudioClip? clip) => SwitchSources(clip, play: false);

    public void LevelCompleted()
    {
        StopSound(_backgroundMusic);
        PlaySound(_winSound);
    }

    public void GameOver()
    {
        StopSound(_backgroundMusic);
        PlaySound(_lostSound);
    }

    protected override void OnCreated()
    {
        // One slot per direct child, in child order; a child without a source stays empty and is skipped.
        var children = Node.Children;
        var all = new AudioSource?[children.Count];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = children[i].SceneObject.GetComponent<AudioSource>();
        }

        _allAudio = all;
    }

    protected override void OnEnabled()
    {
        GameManager.OnLevelCompleted += LevelCompleted;
        GameManager.OnGameOver += GameOver;
    }

    protected override void OnDisabled()
    {
        GameManager.OnLevelCompleted -= LevelCompleted;
        GameManager.OnGameOver -= GameOver;
    }

    private void SwitchSources(AudioClip? clip, bool play)
    {
        // A clip left unset in content is silent rather than matching every source without a clip.
        if (clip is null)
        {
            return;
        }

        var all = _allAudio;
        for (var i = 0; i < all.Length; i++)
        {
            var source = all[i];
            if (source is null || !ReferenceEquals(source.Clip, clip))
            {
                continue;
            }

            if (play)
            {
                source.Play();
            }
            else
            {
                source.Stop();
            }
        }
    }
}
