/*
 * Supplies the component, asset and data types that the content tests load from JSON, and the
 * folders they load from. A ContentFolder creates a temporary project, Write and Scene add files
 * to it, and Load, Validate and Run pass its root and this assembly to the content code, which
 * finds the fixture types by name. Probe receives the values in private editor fields, and tests
 * read them back through its properties. RepositoryContent locates the real content folder
 * instead.
 */
using System.Reflection;
using Standfire.Engine.Content;
using Standfire.Engine.Rendering;

namespace Standfire.Engine.Tests.Content;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// The values are separate bits, so names combine without overlap: Sight and Smell together are 1 |
/// 4 = 5.
/// </summary>
[Flags]
public enum Senses
{
    None = 0,
    Sight = 1,
    Hearing = 2,
    Smell = 4,
}

/// <summary>A plain struct filled from a JSON object.</summary>
public struct Spot
{
    public Vector3 Where;

    public float Radius;
}

/// <summary>A data class with public fields and no marked members, nested in lists of itself.</summary>
public sealed class Wave
{
    /// <summary>
    /// ContentErrorTests expects an error text that lists this class's fields by name and in this
    /// order, so adding, renaming or moving one affects that text.
    /// </summary>
    public int Count = 1;

    public string Kind = "grunt";

    public Spot Spot;

    public List<Wave> Followers = new();

    /// <summary>
    /// Ties a Wave to a scene: the same data file is accepted for a component in a scene but
    /// refused when an asset uses it, because an asset cannot refer to scene objects.
    /// </summary>
    public SceneObject? Leader;
}

// Editor fields are set from content by reflection, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>A component with one editor field of every kind content can set.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// JSON keys match the field's exact name, underscore included, so renaming a field here breaks
    /// the scenes that set it.
    /// </summary>
    [EditorField]
    private int _count;

    [EditorField]
    private float _speed;

    [EditorField]
    private double _precise;

    [EditorField]
    private bool _flag;

    [EditorField]
    private string? _label;

    [EditorField]
    private Mood _mood;

    [EditorField]
    private Vector3 _offset;

    /// <summary>
    /// A default Quaternion is all zeros, which is not a rotation, so content that leaves this out
    /// needs the identity.
    /// </summary>
    [EditorField]
    private Quaternion _turn = Quaternion.Identity;

    [EditorField]
    private Color _tint;

    [EditorField]
    private int[] _steps = Array.Empty<int>();

    [EditorField]
    private List<Vector3> _points = new();

    /// <summary>
    /// Content writes this as layer names and the field receives one bit per layer number: Ground
    /// (8) and Enemy (10) give 256 + 1024 = 1280.
    /// </summary>
    [EditorField]
    private int _mask;

    [EditorField]
    private SceneObject? _other;

    [EditorField]
    private SceneNode? _node;

    [EditorField]
    private MeshRenderer? _renderer;

    [EditorField]
    private List<Probe> _friends = new();

    [EditorField]
    private Template? _spawn;

    [EditorField]
    private TestStats? _stats;

    [EditorField]
    private MethodBinding? _onEnd;

    [EditorField]
    private Senses _senses;

    [EditorField]
    private Wave[] _waves = Array.Empty<Wave>();

    [EditorField]
    private Wave? _wave;

    [EditorField]
    private Spot _spot;

    [EditorField]
    private global::Standfire.Engine.Audio.AudioClip? _clip;

    [EditorField]
    private global::Standfire.Engine.UI.Sprite? _icon;

    [EditorField]
    private Model? _look;

    public int Count => _count;

    public float Speed => _speed;

    public double Precise => _precise;

    public bool Flag => _flag;

    public string? Label => _label;

    public Mood Mood => _mood;

    public Vector3 Offset => _offset;

    public Quaternion Turn => _turn;

    public Color Tint => _tint;

    /// <summary>
    /// Returns the array itself, not a copy; a template test writes through it to prove that two
    /// instances do not share it.
    /// </summary>
    public int[] Steps => _steps;

    public List<Vector3> Points => _points;

    public int Mask => _mask;

    public SceneObject? Other => _other;

    public SceneNode? NodeRef => _node;

    public MeshRenderer? Renderer => _renderer;

    public List<Probe> Friends => _friends;

    public Template? Spawn => _spawn;

    public TestStats? Stats => _stats;

    public MethodBinding? OnEnd => _onEnd;

    public Senses Senses => _senses;

    public Wave[] Waves => _waves;

    public Wave? Wave => _wave;

    public Spot Spot => _spot;

    public global::Standfire.Engine.Audio.AudioClip? Clip => _clip;

    public global::Standfire.Engine.UI.Sprite? Icon => _icon;

    public Model? Look => _look;
}

/// <summary>A component with a field no content form can write; the check for such fields must find it.</summary>
public sealed class Unwritable : Component
{
    [EditorField]
    private Dictionary<string, int> _table = new();

    /// <summary>
    /// A list of data objects is a form content can write, so the field above is the one the check
    /// has to report.
    /// </summary>
    [EditorField]
    private List<Wave> _fine = new();

    public int Size => _table.Count + _fine.Count;
}

#pragma warning restore CS0649

/// <summary>The receiver of method bindings.</summary>
public sealed class Target : Component
{
    public int Hits { get; private set; }

    public void Ping() => Hits++;
}

/// <summary>Counts instances, to show that a broken scene makes no component at all.</summary>
public sealed class MadeCounter : Component
{
    /// <summary>
    /// Shared by the whole process and not reset here, so a test has to compare the count before
    /// and after.
    /// </summary>
    private static int _made;

    public MadeCounter()
    {
        Interlocked.Increment(ref _made);
    }

    public static int Made => _made;
}

public sealed class TestStats : ContentAsset
{
    public int Damage;

    public int Health;

    public float FireRate;
}

public sealed class WaveAsset : ContentAsset
{
    public Wave? Wave;
}

public sealed class FinishedAsset : ContentAsset, IContentLoaded
{
    public int Value;

    public int Doubled { get; private set; }

    /// <summary>
    /// Depends on the values being set first: a Value of 21 gives 42, whereas an earlier call would
    /// give 0.
    /// </summary>
    public void OnContentLoaded() => Doubled = Value * 2;
}

/// <summary>A throwaway content folder with a small project.json; scenes and templates are written per test.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// A layer's number is its position in the list, and empty names hold the slots between: Ground
    /// is 8, Player 9 and Enemy 10. Tests rely on these numbers.
    /// </summary>
    public const string DefaultProject = """
        {
          "scenes": ["Scenes/Main"],
          "layers": ["Default", "", "", "", "", "", "", "", "Ground", "Player", "Enemy"],
          "ignoreCollisions": [["Player", "Enemy"]],
          "gravity": [0, -20, 0]
        }
        """;

    public ContentFolder(string project = DefaultProject)
    {
        Root = Path.Combine(Path.GetTempPath(), "standfire-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write("project.json", project);
    }

    public string Root { get; }

    public static IReadOnlyList<Assembly> Assemblies { get; } = new[] { typeof(ContentFolder).Assembly };

    /// <summary>
    /// Creates missing directories, replaces an existing file and returns the same folder so that
    /// calls can be chained.
    /// </summary>
    public ContentFolder Write(string relativePath, string json)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public ContentFolder Scene(string json) => Write("Scenes/Main.json", json);

    public ContentProject Load() => ContentProject.Load(Root, Assemblies);

    public IReadOnlyList<ContentError> Validate() => ContentValidator.ValidateAll(Root, Assemblies);

    /// <summary>A host running the project's build list, with the first scene active.</summary>
    public GameHost Run(out ContentProject project)
    {
        var p = Load();
        project = p;
        var host = new GameHost(new GameHostOptions { Scenes = p.BuildList, Configure = p.ApplyTo });
        host.Start();
        host.Step();
        // A failed load leaves no active scene and no exception, so the scene is populated again
        // directly to bring the cause out as an inner exception. If that succeeds, the validator's
        // errors are reported instead.
        if (host.ActiveScene is null)
        {
            host.Dispose();
            var scene = new Scene(host.Runtime, "probe", 0);
            try
            {
                p.BuildList[0].Populate(scene);
            }
            catch (Exception ex)
            {
                throw new InvalidOperationException("The first scene did not load: " + ex.Message, ex);
            }

            throw new InvalidOperationException("The first scene did not load: " + string.Join("; ", Validate()));
        }

        return host;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}

/// <summary>The repository's own content folder.</summary>
public static class RepositoryContent
{
    /// <summary>The repository's content folder, found by walking up from the test assembly.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Requires the solution file beside the folder as well, so a content directory copied
            // into build output is not mistaken for the repository's.
            if (File.Exists(Path.Combine(candidate, ContentProject.ProjectFileName)) && File.Exists(Path.Combine(dir.FullName, "Standfire.slnx")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("No content/project.json above " + AppContext.BaseDirectory);
    }
}
