using System.Reflection;

namespace Standfire.Desktop.Platform;

/// <summary>
/// The version and the commit this build was made from. The build writes both into the assembly's informational
/// version as "VERSION+COMMIT"; a build from a folder without git history has no commit.
/// </summary>
public sealed record BuildInfo(string Version, string Commit)
{
    public const string UnknownCommit = "unknown";

    public static BuildInfo Current { get; } = Parse(
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>One line for --version, crash reports and the log: "standfire 1.0.0 (commit 5447c2b82b3d)".</summary>
    public string Describe() => $"standfire {Version} (commit {Commit})";

    public static BuildInfo Parse(string? informationalVersion)
    {
        if (string.IsNullOrWhiteSpace(informationalVersion))
        {
            return new BuildInfo("0.0.0", UnknownCommit);
        }

        var plus = informationalVersion.IndexOf('+');
        if (plus < 0)
        {
            return new BuildInfo(informationalVersion.Trim(), UnknownCommit);
        }

        var version = informationalVersion[..plus].Trim();
        var commit = informationalVersion[(plus + 1)..].Trim();

        // Twelve hex digits name a commit as surely as forty in a repository this size, and fit on a line.
        if (commit.Length == 0)
        {
            commit = UnknownCommit;
        }
        else if (commit.Length > 12 && IsHex(commit))
        {
            commit = commit[..12];
        }

        return new BuildInfo(version.Length == 0 ? "0.0.0" : version, commit);
    }

    private static bool IsHex(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
