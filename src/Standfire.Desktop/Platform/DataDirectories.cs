using System.Runtime.InteropServices;

namespace Standfire.Desktop.Platform;

public enum HostPlatform
{
    /// <summary>Linux and the other Unix-likes that follow the XDG folders.</summary>
    Linux,
    Windows,
    MacOS,
}

/// <summary>Where the game keeps its data when no --data-dir is given: the platform's per-user data folder.</summary>
public static class DataDirectories
{
    public const string FolderName = "standfire";

    /// <summary>
    /// The default data folder from the environment's values, or null when none can be found (no home folder).
    /// Pure, so every platform's rule can be checked on any machine.
    /// </summary>
    public static string? Default(HostPlatform platform, string? xdgDataHome, string? appData, string? home)
    {
        switch (platform)
        {
            case HostPlatform.Windows:
                if (!string.IsNullOrEmpty(appData))
                {
                    return Join('\\', appData, FolderName);
                }

                return string.IsNullOrEmpty(home) ? null : Join('\\', home, "AppData", "Roaming", FolderName);
            case HostPlatform.MacOS:
                return string.IsNullOrEmpty(home) ? null : Join('/', home, "Library", "Application Support", FolderName);
            default:
                // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
                if (!string.IsNullOrEmpty(xdgDataHome) && xdgDataHome.StartsWith('/'))
                {
                    return Join('/', xdgDataHome, FolderName);
                }

                return string.IsNullOrEmpty(home) ? null : Join('/', home, ".local", "share", FolderName);
        }
    }

    public static HostPlatform CurrentPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            return HostPlatform.Windows;
        }

        return RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? HostPlatform.MacOS : HostPlatform.Linux;
    }

    /// <summary>The default data folder of this machine and user.</summary>
    public static string? FromEnvironment() => Default(
        CurrentPlatform(),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetEnvironmentVariable("APPDATA"),
        Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static string Join(char separator, string first, params string[] rest)
    {
        var result = first.TrimEnd(separator);
        foreach (var part in rest)
        {
            result += separator + part;
        }

        return result;
    }
}
