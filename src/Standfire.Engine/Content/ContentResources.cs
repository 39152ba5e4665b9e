/*
 * Turns asset files into filled ContentAsset instances and remembers the outcome per key. Load and
 * LoadKey throw on failure, while TryLoad adds to the caller's diagnostics, so one pass can
 * collect the errors of several assets. They all go through Find, which looks in the three
 * dictionaries before Read parses the file, makes the instance and sets its members. During Read
 * the instance waits in _loading, and its key then ends in _loaded or _failed. The dictionaries
 * are not locked, so loads must not run at the same time on several threads.
 */
using System.Reflection;
using System.Text.Json;

namespace Standfire.Engine.Content;

/// <summary>
/// Loads data assets by path, binds their values and keeps one instance per path. Game code asks with a path under
/// content/Resources ("Stats/Level1/Pistol/Stats"); content refers to assets by their path from the content root.
/// </summary>
public sealed class ContentResources
{
    /// <summary>
    /// Load and Exists put this in front of the path they are given; LoadKey and TryLoad expect a
    /// key that already has it.
    /// </summary>
    public const string Folder = "Resources";

    private static readonly string[] AssetKeys = { "type", "values" };

    private readonly ContentProject _project;
    /// <summary>
    /// Holds only assets that were read without an error.
    /// </summary>
    private readonly Dictionary<string, ContentAsset> _loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Instances that exist but may not have their values yet; an entry lasts only while Read works
    /// on that key.
    /// </summary>
    private readonly Dictionary<string, ContentAsset> _loading = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the errors of a failed read, so later requests report them again without reading the
    /// file. A corrected file is therefore noticed only after Forget.
    /// </summary>
    private readonly Dictionary<string, IReadOnlyList<ContentError>> _failed = new(StringComparer.Ordinal);

    /// <summary>Drops what was read, so the next load reads the file again; objects already given an asset keep it.</summary>
    internal void Forget()
    {
        _loaded.Clear();
        _failed.Clear();
    }

    internal ContentResources(ContentProject project)
    {
        _project = project;
    }

    /// <summary>The asset at a path under Resources/, without ".json". Throws a ContentException naming the file when missing, broken or of another type.</summary>
    public T Load<T>(string resourcePath)
        where T : ContentAsset
    {
        var key = ContentPaths.Normalize(resourcePath)
            ?? throw new ContentException(resourcePath, JsonPaths.Root, "not a resource path inside the content folder");
        // "Stats/Level1/Pistol/Stats" becomes the key "Resources/Stats/Level1/Pistol/Stats". The
        // cast holds because TryLoad has already compared the asset with the expected type.
        return (T)LoadKey(Folder + "/" + key, typeof(T));
    }

    /// <summary>Whether a resource file exists at a path under Resources/.</summary>
    public bool Exists(string resourcePath)
    {
        // An unusable path answers false here, where Load throws. True says only that the file is
        // there, not that it loads.
        var key = ContentPaths.Normalize(resourcePath);
        return key is not null && File.Exists(ContentPaths.FullPath(_project.ContentRoot, Folder + "/" + key));
    }

    internal ContentAsset LoadKey(string key, Type expected)
    {
        var diag = new ContentDiagnostics();
        var asset = TryLoad(key, expected, diag, null, null);
        diag.ThrowIfAny();
        // Relies on TryLoad adding an error whenever it returns null, so that ThrowIfAny has
        // thrown before this line.
        return asset!;
    }

    /// <summary>Loads (or finds) an asset; on failure adds the errors to <paramref name="diag"/> and returns null.</summary>
    internal ContentAsset? TryLoad(string key, Type expected, ContentDiagnostics diag, string? requesterFile, string? requesterPath)
    {
        var asset = Find(key, diag, requesterFile, requesterPath);
        if (asset is null || expected.IsInstanceOfType(asset))
        {
            return asset;
        }

        // The error goes where it can be mended: to the field that named the asset, or to the
        // asset's own "type" when code asked directly. The asset stays in _loaded, as it may suit
        // another request.
        if (requesterFile is not null)
        {
            diag.Add(requesterFile, requesterPath!, $"'{key}' is a {asset.GetType().Name}, but a {expected.Name} is needed here");
        }
        else
        {
            diag.Add(ContentPaths.FileName(key), JsonPaths.Key(JsonPaths.Root, "type"), $"expected a {expected.Name} asset, found a {asset.GetType().Name}");
        }

        return null;
    }

    private ContentAsset? Find(string key, ContentDiagnostics diag, string? requesterFile, string? requesterPath)
    {
        if (_loaded.TryGetValue(key, out var done))
        {
            return done;
        }

        // An asset that (through others) refers back to itself gets the instance being filled.
        if (_loading.TryGetValue(key, out var inProgress))
        {
            // Its members may still be unset, so the receiver can store it but not count on its
            // values. Without this step, A referring to B and B to A would read each other's files
            // without end.
            return inProgress;
        }

        if (_failed.TryGetValue(key, out var errors))
        {
            diag.AddRange(errors);
            return null;
        }

        var full = ContentPaths.FullPath(_project.ContentRoot, key);
        // A missing file is blamed on the field that named it and is not stored in _failed, so the
        // next requester gets an error at its own place, and a file added later is found. Without
        // a requester, Read reports it.
        if (requesterFile is not null && !File.Exists(full))
        {
            diag.Add(requesterFile, requesterPath!, $"no asset at '{key}' (expected the file {ContentPaths.FileName(key)})");
            return null;
        }

        // Separate diagnostics keep errors the caller already had from failing this asset or being
        // stored under its key.
        var own = new ContentDiagnostics();
        var asset = Read(key, full, own);
        _loading.Remove(key);
        if (asset is null || own.Count > 0)
        {
            _failed[key] = own.Errors.ToArray();
            diag.AddRange(own.Errors);
            return null;
        }

        _loaded[key] = asset;
        return asset;
    }

    /// <summary>
    /// Works in stages, and errors in one stop the next: parse the file, find the type, parse the
    /// values, make the instance, check the values, set them. No member is set while a known error
    /// stands.
    /// </summary>
    private ContentAsset? Read(string key, string full, ContentDiagnostics diag)
    {
        var file = ContentPaths.FileName(key);
        using var doc = ParseContext.ReadDocument(full, file, diag);
        if (doc is null)
        {
            return null;
        }

        var ctx = new ParseContext(_project, file, diag, allowSceneReferences: false);
        var root = doc.RootElement;
        if (!ctx.ExpectKind(root, JsonValueKind.Object, JsonPaths.Root, "an asset {\"type\": name, \"values\": {...}}"))
        {
            return null;
        }

        var props = ctx.Properties(root, JsonPaths.Root, AssetKeys);
        var typePath = JsonPaths.Key(JsonPaths.Root, "type");
        if (!root.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            ctx.Error(typePath, "expected the asset's type name");
            return null;
        }

        var type = _project.Types.Resolve(typeElement.GetString()!, typeof(ContentAsset), out var error);
        if (type is null)
        {
            ctx.Error(typePath, error);
            return null;
        }

        // Tested beforehand because the MissingMethodException from CreateInstance would slip past
        // the catch below. The flags include non-public constructors, as the creation call does.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            ctx.Error(typePath, $"{type.Name} has no constructor without parameters");
            return null;
        }

        // Stays empty when the file has no "values", and the asset then keeps what its constructor
        // set.
        var values = new List<MemberValue>();
        foreach (var p in props)
        {
            if (p.Name == "values")
            {
                DescriptionParser.ParseValues(p.Value, JsonPaths.Key(JsonPaths.Root, "values"), type, ctx, values);
            }
        }

        if (diag.Count > 0)
        {
            return null;
        }

        ContentAsset asset;
        try
        {
            asset = (ContentAsset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ctx.Error(typePath, $"{type.Name} could not be made: {ex.InnerException.Message}");
            return null;
        }

        asset.ContentPath = key;
        // Must happen before the values are checked and resolved, since either may lead back to
        // this key and has to find the instance.
        _loading[key] = asset;
        // Checks every value before setting any, so that a single load reports all the problems
        // together.
        foreach (var mv in values)
        {
            mv.Value.Check(_project, diag, null);
        }

        if (diag.Count > 0)
        {
            return null;
        }

        var context = new BuildContext(_project);
        try
        {
            foreach (var mv in values)
            {
                mv.Member.Set(asset, mv.Value.Resolve(context, null));
            }

            (asset as IContentLoaded)?.OnContentLoaded();
        }
        catch (ContentException ex)
        {
            diag.AddRange(ex.Errors);
            return null;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // An exception thrown inside a call made by reflection arrives wrapped, so the inner
            // message is the one worth showing.
            ctx.Error(JsonPaths.Key(JsonPaths.Root, "values"), $"{type.Name} refused its values: {ex.InnerException.Message}");
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // OnContentLoaded is called directly, so its exceptions arrive unwrapped. Only these
            // two kinds and their subclasses become content errors; others pass through to the
            // caller.
            ctx.Error(JsonPaths.Key(JsonPaths.Root, "values"), $"{type.Name} refused its values: {ex.Message}");
            return null;
        }

        return asset;
    }
}
