using Standfire.Engine;
using Standfire.Engine.Content;
using Standfire.Game.Level;

namespace Standfire.Desktop.Content;

/// <summary>
/// Reloads the level being played from its files (F5, or any content change with --watch). The files are read and
/// checked first, apart from the running game: a broken one leaves the level as it is and its errors on screen.
/// </summary>
public sealed class ContentReloader : IDisposable
{
    // Editors save in several writes (a temporary file, a rename); a change is acted on once they have settled.
    private const int SettleFrames = 15;

    // About what a 1280-pixel window shows in the panel's type.
    private const int WrapColumn = 120;

    private readonly ContentProject _project;
    private readonly IReadOnlyList<ISceneSource> _buildList;
    private readonly Runtime _runtime;
    private FileSystemWatcher? _watcher;
    private int _changed;
    private int _settling;
    private IReadOnlyList<string> _errors = Array.Empty<string>();

    public ContentReloader(ContentProject project, IReadOnlyList<ISceneSource> buildList, Runtime runtime)
    {
        _project = project;
        _buildList = buildList;
        _runtime = runtime;
    }

    /// <summary>What stopped the last reload, one problem a line; empty when it went through (or none was asked).</summary>
    public IReadOnlyList<string> Errors
    {
        get => _errors;
        private set
        {
            _errors = value;
            ErrorText = string.Join('\n', value.Select(line => Wrap(line, WrapColumn)));
        }
    }

    /// <summary>The errors as one text, made once per reload, for the screen.</summary>
    public string ErrorText { get; private set; } = string.Empty;

    /// <summary>Watches every file under the content folder; a change reloads the level once the writes settle.</summary>
    public void Watch()
    {
        try
        {
            _watcher = new FileSystemWatcher(_project.ContentRoot) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            _watcher.Changed += OnChanged;
            _watcher.Created += OnChanged;
            _watcher.Deleted += OnChanged;
            _watcher.Renamed += OnChanged;
            _watcher.EnableRaisingEvents = true;
            Log.Info($"--watch: reloading the level when a file under {_project.ContentRoot} changes.");
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // Without a watch F5 still reloads; the system's limit on watches is the usual cause.
            Log.Warning($"--watch: cannot watch {_project.ContentRoot} ({ex.Message}); press F5 to reload.");
            _watcher?.Dispose();
            _watcher = null;
        }
    }

    /// <summary>Called once a frame on the game's thread: reloads when a watched change has settled.</summary>
    public void Poll()
    {
        if (Interlocked.Exchange(ref _changed, 0) == 1)
        {
            _settling = SettleFrames;
        }

        if (_settling > 0 && --_settling == 0)
        {
            Reload();
        }
    }

    /// <summary>Reads and checks the current level from disk; if sound, loads it in place of the running one.</summary>
    public bool Reload()
    {
        var index = _runtime.Scenes.ActiveSceneIndex;
        if (index < 0 || index >= _buildList.Count || _buildList[index] is not ContentSceneSource source)
        {
            Errors = ["This scene is not read from a content file; there is nothing to reload."];
            return false;
        }

        var problems = Check(source.ContentPath, index);
        _runtime.MakeCurrent();
        if (problems.Count > 0)
        {
            Errors = [$"{source.ContentPath} was not reloaded; the level plays on as it was:", .. problems.Select(p => p.ToString())];
            Log.Warning(string.Join(Environment.NewLine, Errors));
            return false;
        }

        Errors = Array.Empty<string>();
        _project.ForgetReadFiles();
        _runtime.Scenes.LoadSceneAsync(index);
        Log.Info($"Reloaded {source.ContentPath} from disk.");
        return true;
    }

    public void Dispose() => _watcher?.Dispose();

    // A project of its own reads the files, so nothing the running level holds changes until they are known sound.
    private IReadOnlyList<ContentError> Check(string key, int index)
    {
        Scene? scene = null;
        try
        {
            var fresh = ContentProject.Load(_project.ContentRoot, GameContent.ComponentAssemblies);
            scene = fresh.BuildDetached(key, index);
            return fresh.Locate(LevelRules.CheckAtLoad(scene));
        }
        catch (ContentException ex)
        {
            return ex.Errors;
        }
        finally
        {
            scene?.Runtime.Dispose();
        }
    }

    // Long lines (a deep JSON path) break at spaces so they stay on screen.
    private static string Wrap(string line, int column)
    {
        var text = new System.Text.StringBuilder();
        var start = 0;
        while (line.Length - start > column)
        {
            var cut = line.LastIndexOf(' ', start + column, column);
            cut = cut <= start ? start + column : cut;
            text.Append(line, start, cut - start).Append("\n    ");
            start = cut < line.Length && line[cut] == ' ' ? cut + 1 : cut;
        }

        return text.Append(line, start, line.Length - start).ToString();
    }

    private void OnChanged(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref _changed, 1);
}
