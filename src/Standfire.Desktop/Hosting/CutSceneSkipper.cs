using Standfire.Engine;
using Standfire.Engine.Timeline;

namespace Standfire.Desktop.Hosting;

/// <summary>Enter, Space or the pad's A skips a playing cut-scene: its timeline runs to the end and its end signal fires.</summary>
public sealed class CutSceneSkipper
{
    private readonly List<CutSceneTimeline> _timelines = new();

    public int Skip(Runtime runtime)
    {
        _timelines.Clear();
        var scenes = runtime.Scenes.Loaded;
        for (var i = 0; i < scenes.Count; i++)
        {
            scenes[i].FindComponents(_timelines);
        }

        var skipped = 0;
        for (var i = 0; i < _timelines.Count; i++)
        {
            if (_timelines[i].IsPlaying)
            {
                _timelines[i].SkipToEnd();
                skipped++;
            }
        }

        if (skipped > 0)
        {
            Log.Info("Cut-scene skipped.");
        }

        return skipped;
    }
}
