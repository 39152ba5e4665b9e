using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Standfire.Engine.Physics;

namespace Standfire.Engine.Content;

/// <summary>Two layers that do not collide with each other.</summary>
public readonly record struct LayerPair(int A, int B);

/// <summary>
/// The game's content folder: project settings (build list, layers, collision matrix, gravity), scenes, templates
/// and resources. Scenes are read when they load; templates and assets once, on first use.
/// </summary>
public sealed class ContentProject
{
    public const string ProjectFileName = "project.json";

    private static readonly string[] ProjectKeys = { "scenes", "layers", "ignoreCollisions", "gravity" };
    private static readonly string[] SceneKeys = { "objects" };

    private readonly string[] _layers = new string[LayerNames.Count];
    private readonly List<ISceneSource> _buildList = new();
    private readonly List<LayerPair> _ignoredCollisions = new();
    private readonly Dictionary<string, ContentTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<ContentError>> _brokenTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _templatesInProgress = new(StringComparer.Ordinal);
    private readonly HashSet<string> _templatesUsed = new(StringComparer.Ordinal);

    private ContentProject(string contentRoot, IReadOnlyList<Assembly> assemblies)
    {
        // Made absolute once, so a later change of the current directory does not move the content
        // root.
        ContentRoot = Path.GetFullPath(contentRoot);
        Types = new ContentTypes(assemblies);
        Resources = new ContentResources(this);
        Sounds = new ContentSounds(this);
        DataFiles = new ContentDataFiles(this);
        Array.Fill(_layers, string.Empty);
        // Lets "Default" resolve when project.json has no "layers". A list in the file replaces
        // it, slot 0 included.
        _layers[0] = "Default";
    }

    public string ContentRoot { get; }

    /// <summary>The scenes in build order, for <see cref="SceneManager.SetBuildList"/>.</summary>
    public IReadOnlyList<ISceneSource> BuildList => _buildList;

    /// <summary>The 32 layer names; unnamed layers are empty.</summary>
    public IReadOnlyList<string> Layers => _layers;

    public IReadOnlyList<LayerPair> IgnoredCollisions => _ignoredCollisions;

    /// <summary>
    /// Keeps this default when project.json has no "gravity" or its value does not parse to a
    /// constant.
    /// </summary>
    public Vector3 Gravity { get; private set; } = new(0f, -9.81f, 0f);

    public ContentResources Resources { get; }

    /// <summary>Clips synthesised from the sound files (content/Sounds), one per path.</summary>
    public ContentSounds Sounds { get; }

    internal ContentSprites Sprites { get; } = new();

    internal ContentDataFiles DataFiles { get; }

    internal ContentTypes Types { get; }

    /// <summary>Reads project.json under <paramref name="contentRoot"/>; component and asset types are looked up in the engine and <paramref name="componentAssemblies"/>.</summary>
    /// <exception cref="ContentException">project.json is missing or wrong, or names a scene file that does not exist.</exception>
    public static ContentProject Load(string contentRoot, IReadOnlyList<Assembly> componentAssemblies)
    {
        // Read collects the faults it meets instead of stopping at the first, so one exception can
        // list them together.
        var diag = new ContentDiagnostics();
        var project = Read(contentRoot, componentAssemblies, diag);
        diag.ThrowIfAny();
        return project;
    }

    /// <summary>Sets the runtime's layer names, collision matrix and gravity, and registers <see cref="Resources"/> and <see cref="Sounds"/> as services.</summary>
    public void ApplyTo(Runtime runtime)
    {
        // Empty names are written as well, so a name the runtime already held in a slot that is
        // unnamed here gets overwritten.
        for (var i = 0; i < LayerNames.Count; i++)
        {
            runtime.Layers.SetName(i, _layers[i]);
        }

        // Collisions are only switched off here. A pair that is not listed keeps whatever setting
        // the runtime has.
        foreach (var pair in _ignoredCollisions)
        {
            runtime.PhysicsSettings.SetLayersCollide(pair.A, pair.B, false);
        }

        runtime.PhysicsSettings.Gravity = Gravity;
        runtime.Services.Add(Resources);
        runtime.Services.Add(Sounds);
    }

    /// <summary>The template at a content path ("Templates/Coin").</summary>
    /// <exception cref="ContentException">The file is missing or wrong.</exception>
    public ContentTemplate GetTemplate(string path)
    {
        var key = ContentPaths.Normalize(path) ?? throw new ContentException(path, JsonPaths.Root, "not a template path inside the content folder");
        var diag = new ContentDiagnostics();
        // With no requester given, faults are reported against the template's own file.
        var template = TryGetTemplate(key, diag, null, null);
        diag.ThrowIfAny();
        return template!;
    }

    /// <summary>
    /// A scene file of the Scenes folder by its bare name, matched without regard to case ("stress" finds
    /// Scenes/Stress.json), whether or not the build list has it; null when there is no such file.
    /// </summary>
    public ISceneSource? FindSceneFile(string name)
    {
        var folder = Path.Combine(ContentRoot, "Scenes");
        if (!Directory.Exists(folder))
        {
            return null;
        }

        // Only names of files that are there come back, so the name given can never reach outside the folder.
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            // The key is built from the spelling on disk, not the caller's: "stress" finds
            // Stress.json and gives "Scenes/Stress", which also opens on a case-sensitive file
            // system. Subfolders are not searched, and the first match wins.
            var found = Path.GetFileNameWithoutExtension(file);
            if (string.Equals(found, name, StringComparison.OrdinalIgnoreCase))
            {
                return new ContentSceneSource(this, "Scenes/" + found);
            }
        }

        return null;
    }

    /// <summary>
    /// Returns a project even when errors were added to diag, and it may then be only partly
    /// filled. A caller has to look at diag before using the project, as Load does.
    /// </summary>
    internal static ContentProject Read(string contentRoot, IReadOnlyList<Assembly> assemblies, ContentDiagnostics diag)
    {
        var project = new ContentProject(contentRoot, assemblies);
        using var doc = ParseContext.ReadDocument(Path.Combine(project.ContentRoot, ProjectFileName), ProjectFileName, diag);
        if (doc is not null)
        {
            // The settings have to be copied out before this method returns, because a JsonElement
            // cannot be used once its document is disposed.
            project.ReadSettings(doc.RootElement, new ParseContext(project, ProjectFileName, diag, allowSceneReferences: false));
        }

        return project;
    }

    /// <summary>
    /// Finds the slot of a layer by exact, case-sensitive name, or gives -1 when there is none. The
    /// empty name is turned away first because it would match the first unnamed slot: with
    /// "Default" and "Player" named and the rest empty, it would come back as layer 2.
    /// </summary>
    internal int LayerOf(string name)
    {
        if (name.Length == 0)
        {
            return -1;
        }

        return Array.IndexOf(_layers, name);
    }

    internal string DescribeLayers() => string.Join(", ", _layers.Where(l => l.Length > 0));

    internal bool IsTemplateInProgress(string key) => _templatesInProgress.Contains(key);

    /// <summary>Notes that another file places or names a template; a template only itself names is still unused.</summary>
    internal void NoteTemplateUse(string key, string requesterFile)
    {
        if (requesterFile != ContentPaths.FileName(key))
        {
            _templatesUsed.Add(key);
        }
    }

    internal bool IsTemplateUsed(string key) => _templatesUsed.Contains(key);

    /// <summary>Reads, expands and checks a template once; later calls return the same template (or the same errors).</summary>
    internal ContentTemplate? TryGetTemplate(string key, ContentDiagnostics diag, string? requesterFile, string? requesterPath)
    {
        if (requesterFile is not null)
        {
            NoteTemplateUse(key, requesterFile);
        }

        if (_templates.TryGetValue(key, out var known))
        {
            return known;
        }

        if (_brokenTemplates.TryGetValue(key, out var errors))
        {
            diag.AddRange(errors);
            return null;
        }

        var file = ContentPaths.FileName(key);
        if (_templatesInProgress.Contains(key))
        {
            diag.Add(requesterFile ?? file, requesterPath ?? JsonPaths.Root, $"template '{key}' contains itself");
            return null;
        }

        var full = ContentPaths.FullPath(ContentRoot, key);
        if (requesterFile is not null && !File.Exists(full))
        {
            diag.Add(requesterFile, requesterPath!, $"no template at '{key}' (expected the file {file})");
            return null;
        }

        _templatesInProgress.Add(key);
        var own = new ContentDiagnostics();
        ContentTemplate? template = null;
        try
        {
            using var doc = ParseContext.ReadDocument(full, file, own);
            if (doc is not null)
            {
                var ctx = new ParseContext(this, file, own, allowSceneReferences: true);
                var root = DescriptionParser.ParseObject(doc.RootElement, JsonPaths.Root, ctx, ContentPaths.LastSegment(key));
                if (root is not null && own.Count == 0)
                {
                    var sample = Expander.ExpandTemplate(root, own);
                    Expander.Check(sample, this, own);
                    template = new ContentTemplate(this, key, root, sample);
                }
            }
        }
        finally
        {
            _templatesInProgress.Remove(key);
        }

        if (own.Count > 0 || template is null)
        {
            _brokenTemplates[key] = own.Errors.ToArray();
            diag.AddRange(own.Errors);
            return null;
        }

        _templates[key] = template;
        return template;
    }

    /// <summary>Reads, expands and checks a scene file; null when anything is wrong (the errors are in <paramref name="diag"/>).</summary>
    internal InstanceNode? ReadScene(string key, ContentDiagnostics diag)
    {
        var file = ContentPaths.FileName(key);
        using var doc = ParseContext.ReadDocument(ContentPaths.FullPath(ContentRoot, key), file, diag);
        return doc is null ? null : ReadScene(doc.RootElement, file, diag);
    }

    /// <summary>Reads, expands and checks a scene already parsed; <paramref name="file"/> names it in errors.</summary>
    internal InstanceNode? ReadScene(JsonElement rootElement, string file, ContentDiagnostics diag)
    {
        var before = diag.Count;
        var ctx = new ParseContext(this, file, diag, allowSceneReferences: true);
        if (!ctx.ExpectKind(rootElement, JsonValueKind.Object, JsonPaths.Root, "a scene {\"objects\": [...]}"))
        {
            return null;
        }

        var objects = new List<ObjectDescription>();
        foreach (var p in ctx.Properties(rootElement, JsonPaths.Root, SceneKeys))
        {
            var at = JsonPaths.Key(JsonPaths.Root, p.Name);
            if (ctx.ExpectKind(p.Value, JsonValueKind.Array, at, "a list of objects"))
            {
                var i = 0;
                foreach (var item in p.Value.EnumerateArray())
                {
                    if (DescriptionParser.ParseObject(item, JsonPaths.Index(at, i++), ctx) is { } d)
                    {
                        objects.Add(d);
                    }
                }
            }
        }

        if (diag.Count > before)
        {
            return null;
        }

        var sceneRoot = Expander.ExpandScene(objects, diag);
        Expander.Check(sceneRoot, this, diag);
        return diag.Count > before ? null : sceneRoot;
    }

    /// <summary>Builds a scene from its file; everything is checked first, so on error no object is made.</summary>
    internal void PopulateScene(string key, Scene scene)
    {
        var diag = new ContentDiagnostics();
        var root = ReadScene(key, diag);
        if (diag.Count > 0)
        {
            throw new ContentException(Locate(diag.Errors));
        }

        SceneBuilder.BuildScene(this, root!, scene);

        // The game's rules over a whole built level (its enemies' stats, its player and exit): a level that breaks
        // one never goes live, rather than starting half-built.
        if (SceneCheck?.Invoke(scene) is { Count: > 0 } broken)
        {
            throw new ContentException(Locate(broken));
        }
    }

    /// <summary>
    /// Forgets every template, asset, sound and data file read so far, so the next scene load reads them from disk
    /// again (a level reloaded while it is being edited). The project's settings and build list stay as read.
    /// </summary>
    public void ForgetReadFiles()
    {
        _templates.Clear();
        _brokenTemplates.Clear();
        Resources.Forget();
        Sounds.Forget();
        DataFiles.Forget();
    }

    /// <summary>Run on every scene built from content before it goes live; errors it returns fail the load.</summary>
    public Func<Scene, IReadOnlyList<ContentError>>? SceneCheck { get; set; }

    /// <summary>
    /// Builds a build-list scene in a runtime of its own that never runs, for checks that look at a whole level:
    /// its objects and values are as written, switched on or off as written, none of them started.
    /// </summary>
    public Scene BuildDetached(string key, int buildIndex)
    {
        var previous = Runtime.CurrentOrNull;
        var runtime = new Runtime(new ApplicationInfo(Path.GetTempPath()));
        try
        {
            ApplyTo(runtime);
            var diag = new ContentDiagnostics();
            var root = ReadScene(key, diag);
            if (diag.Count > 0)
            {
                throw new ContentException(Locate(diag.Errors));
            }

            var scene = new Scene(runtime, ContentPaths.LastSegment(key), buildIndex);
            SceneBuilder.BuildScene(this, root!, scene);
            return scene;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>The errors with the line and the object's path of names each points at, read from their files.</summary>
    public IReadOnlyList<ContentError> Locate(IReadOnlyList<ContentError> errors) => new ContentLocator(ContentRoot).Locate(errors);

    private void ReadSettings(JsonElement root, ParseContext ctx)
    {
        if (!ctx.ExpectKind(root, JsonValueKind.Object, JsonPaths.Root, "the project settings object"))
        {
            return;
        }

        var props = ctx.Properties(root, JsonPaths.Root, ProjectKeys);

        // Layers first: the collision pairs name them.
        foreach (var p in props.Where(p => p.Name == "layers"))
        {
            ReadLayers(p.Value, JsonPaths.Key(JsonPaths.Root, "layers"), ctx);
        }

        var hasScenes = false;
        foreach (var p in props)
        {
            var at = JsonPaths.Key(JsonPaths.Root, p.Name);
            // There is no case for "layers" because the pass above has already read it.
            switch (p.Name)
            {
                case "scenes":
                    // Set before the value is examined, so a malformed list gives its own error
                    // without a second one about missing scenes.
                    hasScenes = true;
                    ReadScenes(p.Value, at, ctx);
                    break;
                case "ignoreCollisions":
                    ReadIgnoredCollisions(p.Value, at, ctx);
                    break;
                case "gravity":
                    if (ValueParser.Parse(p.Value, typeof(Vector3), at, ctx) is ConstantValue g)
                    {
                        Gravity = (Vector3)g.Value!;
                    }

                    break;
            }
        }

        if (!hasScenes)
        {
            ctx.Error(JsonPaths.Root, "expected \"scenes\": the build list of scene paths");
        }
    }

    private void ReadLayers(JsonElement e, string at, ParseContext ctx)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Array, at, "a list of up to 32 layer names"))
        {
            return;
        }

        // Checked before the loop because the loop index is used directly as a slot in the
        // fixed-size layer array.
        if (e.GetArrayLength() > LayerNames.Count)
        {
            ctx.Error(at, $"expected at most {LayerNames.Count} layer names, found {e.GetArrayLength()}");
            return;
        }

        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var path = JsonPaths.Index(at, i);
            // The duplicate search covers just the i slots filled so far: in ["Default", "Player",
            // "Player"] the third entry finds slot 1 and is an error. Empty names skip the search,
            // so several slots can be unnamed.
            if (item.ValueKind != JsonValueKind.String)
            {
                ctx.Error(path, "expected a layer name (\"\" for an unnamed layer)");
            }
            else if (item.GetString()!.Length > 0 && Array.IndexOf(_layers, item.GetString(), 0, i) >= 0)
            {
                ctx.Error(path, $"layer name '{item.GetString()}' is used twice");
            }
            else
            {
                _layers[i] = item.GetString()!;
            }

            // Advances after a faulty entry too, which keeps list position and layer number in
            // step.
            i++;
        }

        // Carries on from the end of the list, so 3 names leave slots 3 to 31 empty. An empty list
        // clears slot 0 as well.
        for (; i < LayerNames.Count; i++)
        {
            _layers[i] = string.Empty;
        }
    }

    private void ReadScenes(JsonElement e, string at, ParseContext ctx)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Array, at, "a list of scene paths"))
        {
            return;
        }

        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var path = JsonPaths.Index(at, i++);
            // Entries that are not strings and paths that Normalize rejects both become null and
            // share one error.
            var key = item.ValueKind == JsonValueKind.String ? ContentPaths.Normalize(item.GetString()) : null;
            if (key is null)
            {
                ctx.Error(path, "expected a scene path inside the content folder, like \"Scenes/Level1\"");
                continue;
            }

            if (!File.Exists(ContentPaths.FullPath(ContentRoot, key)))
            {
                ctx.Error(path, $"no scene file {ContentPaths.FileName(key)}");
                continue;
            }

            // Only the path is kept here; the scene's contents are not read until it is populated.
            // List order becomes build order, and a path listed twice is added twice.
            _buildList.Add(new ContentSceneSource(this, key));
        }
    }

    private void ReadIgnoredCollisions(JsonElement e, string at, ParseContext ctx)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Array, at, "a list of layer-name pairs that do not collide"))
        {
            return;
        }

        var i = 0;
        foreach (var pair in e.EnumerateArray())
        {
            var path = JsonPaths.Index(at, i++);
            // The kind is tested first because GetArrayLength throws on a value that is not an
            // array.
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                ctx.Error(path, "expected a pair of layer names [\"A\", \"B\"]");
                continue;
            }

            // A value that is not a string counts as an unknown layer, -1, so both mistakes end in
            // the same error.
            var a = pair[0].ValueKind == JsonValueKind.String ? LayerOf(pair[0].GetString()!) : -1;
            var b = pair[1].ValueKind == JsonValueKind.String ? LayerOf(pair[1].GetString()!) : -1;
            if (a < 0 || b < 0)
            {
                // Points the error at the faulty half. For ["Player", "Ghost"] with no layer
                // Ghost, a is valid and b is -1, so bad is 1. When both halves are wrong, only the
                // first is reported.
                var bad = a < 0 ? 0 : 1;
                ctx.Error(JsonPaths.Index(path, bad), $"expected a layer name from \"layers\", found {pair[bad].GetRawText()}");
                continue;
            }

            _ignoredCollisions.Add(new LayerPair(a, b));
        }
    }
}
