using System.Text.RegularExpressions;
using Standfire.Engine.Tests.Content;

namespace Standfire.Engine.Tests.Conventions;

/// <summary>
/// Where a type is found from its namespace: the project and its first folder (a subsystem). The engine's core
/// folders share the engine's own namespace, so the types every component uses need no using; a nested folder that
/// code elsewhere imports on its own (the pools, the helpers, the physics adapter's inside) has its own; the save types
/// keep the namespace their stored files name.
/// </summary>
public partial class NamespaceRuleTests
{
    private static readonly string[] EngineCore = ["Objects", "Loop", "Scenes", "Routines", "Math", "Platform", "Diagnostics", "Collections"];

    // Nested folders imported on their own, by code outside their subsystem: they keep a namespace of their own.
    private static readonly string[] OwnNamespace =
    [
        "Standfire.Engine/Physics/Jitter",
        "Standfire.Game/Core/Pool",
        "Standfire.Game/Core/Helpers",
        "Standfire.Desktop/Hosting/Report",
        "Standfire.Desktop/Hosting/Soak",
    ];

    private static readonly Dictionary<string, string> Exceptions = new()
    {
        // The save format stores its types' full names; the reference saves name this namespace.
        ["Standfire.Game/Core/Save"] = "Main|Standfire.Game.Core",
    };

    [Fact]
    public void Every_source_file_is_in_the_namespace_of_its_project_and_subsystem_folder()
    {
        var src = Path.Combine(Path.GetDirectoryName(RepositoryContent.Root())!, "src");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
            {
                continue;
            }

            var declared = NamespaceLine().Match(File.ReadAllText(file));
            if (!declared.Success)
            {
                wrong.Add($"{relative}: no namespace");
                continue;
            }

            var allowed = Expected(relative);
            if (Array.IndexOf(allowed.Split('|'), declared.Groups[1].Value) < 0)
            {
                wrong.Add($"{relative}: {declared.Groups[1].Value}, expected {allowed}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("Standfire.Engine/Objects/Component.cs", "Standfire.Engine")]
    [InlineData("Standfire.Engine/Physics/Collider.cs", "Standfire.Engine.Physics")]
    [InlineData("Standfire.Engine/Physics/Jitter/ShapeForm.cs", "Standfire.Engine.Physics.Jitter")]
    [InlineData("Standfire.Engine/Content/Sound/Wav.cs", "Standfire.Engine.Content")]
    [InlineData("Standfire.Game/Combat/Enemies/Enemy.cs", "Standfire.Game.Combat")]
    [InlineData("Standfire.Game/Core/Save/SaveSlots.cs", "Main|Standfire.Game.Core")]
    [InlineData("Standfire.Game/Core/Pool/ObjectPool.cs", "Standfire.Game.Core.Pool")]
    [InlineData("Standfire.Desktop/Program.cs", "Standfire.Desktop")]
    public void The_rule_reads_a_path_as_written(string relative, string expected) => Assert.Equal(expected, Expected(relative));

    private static string Expected(string relative)
    {
        var parts = relative.Split('/');
        var project = parts[0];
        var folders = parts[1..^1];
        for (var depth = folders.Length; depth > 0; depth--)
        {
            var folder = project + "/" + string.Join('/', folders[..depth]);
            if (Exceptions.TryGetValue(folder, out var special))
            {
                return special;
            }

            if (Array.IndexOf(OwnNamespace, folder) >= 0)
            {
                return folder.Replace('/', '.');
            }
        }

        if (folders.Length == 0 || (project == "Standfire.Engine" && Array.IndexOf(EngineCore, folders[0]) >= 0))
        {
            return project;
        }

        return project + "." + folders[0];
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
