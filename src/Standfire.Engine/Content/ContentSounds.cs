using Standfire.Engine.Audio;

namespace Standfire.Engine.Content;

/// <summary>
/// Synthesises the clips sound files describe (content/Sounds/*.json), once per path: every field and every
/// call for the same path gets the same clip.
/// </summary>
public sealed class ContentSounds
{
    public const string Folder = "Sounds";

    private readonly ContentProject _project;
    private readonly Dictionary<string, AudioClip> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<ContentError>> _failed = new(StringComparer.Ordinal);

    /// <summary>Drops what was read, so the next load reads the file again; sources already given a clip keep it.</summary>
    internal void Forget()
    {
        _loaded.Clear();
        _failed.Clear();
    }

    internal ContentSounds(ContentProject project)
    {
        _project = project;
    }

    /// <summary>The clip of the sound file at a content path ("Sounds/Shot"); its name is that path.</summary>
    /// <exception cref="ContentException">The file is missing or wrong; the message names the file and the field.</exception>
    public AudioClip Load(string path)
    {
        var key = ContentPaths.Normalize(path)
            ?? throw new ContentException(path, JsonPaths.Root, "not a sound path inside the content folder");
        return LoadKey(key);
    }

    public bool Exists(string path)
    {
        var key = ContentPaths.Normalize(path);
        return key is not null && File.Exists(ContentPaths.FullPath(_project.ContentRoot, key));
    }

    internal AudioClip LoadKey(string key)
    {
        var diag = new ContentDiagnostics();
        var clip = TryLoad(key, diag, null, null);
        diag.ThrowIfAny();
        return clip!;
    }

    internal AudioClip? TryLoad(string key, ContentDiagnostics diag, string? requesterFile, string? requesterPath)
    {
        if (_loaded.TryGetValue(key, out var done))
        {
            return done;
        }

        if (_failed.TryGetValue(key, out var errors))
        {
            diag.AddRange(errors);
            return null;
        }

        var file = ContentPaths.FileName(key);
        var full = ContentPaths.FullPath(_project.ContentRoot, key);
        if (requesterFile is not null && !File.Exists(full))
        {
            diag.Add(requesterFile, requesterPath!, $"no sound at '{key}' (expected the file {file})");
            return null;
        }

        var own = new ContentDiagnostics();
        AudioClip? clip = null;
        using (var doc = ParseContext.ReadDocument(full, file, own))
        {
            if (doc is not null && SoundFileReader.Read(doc.RootElement, new ParseContext(_project, file, own, allowSceneReferences: false)) is { } recipe)
            {
                clip = new AudioClip(key, SoundSynth.Render(recipe), recipe.SampleRate);
            }
        }

        if (clip is null || own.Count > 0)
        {
            _failed[key] = own.Errors.ToArray();
            diag.AddRange(own.Errors);
            return null;
        }

        _loaded[key] = clip;
        return clip;
    }
}
