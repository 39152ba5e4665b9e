using System.Runtime.InteropServices;

namespace Standfire.Engine;

public enum PathKind
{
    Missing,
    Regular,
    Folder,

    /// <summary>A named pipe, a device or a socket: opening one can wait for ever, or read without end.</summary>
    Special,
}

/// <summary>
/// What lies at a path, found without opening it. The runtime's own file attributes call a named pipe a normal
/// file, and opening a pipe for reading waits for a writer that may never come.
/// </summary>
public static class PathKinds
{
    // The file-type bits of a Unix mode.
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;

    // Process-wide on purpose: whether the runtime's native library has the call is the same for every thread.
    private static volatile bool _noNativeStat;

    /// <summary>The kind of what is at <paramref name="path"/>, links followed.</summary>
    public static PathKind Of(string path)
    {
        if (!OperatingSystem.IsWindows() && !_noNativeStat)
        {
            try
            {
                if (NativeStat.Stat(path, out var status) != 0)
                {
                    return PathKind.Missing;
                }

                return (status.Mode & TypeMask) switch
                {
                    RegularType => PathKind.Regular,
                    FolderType => PathKind.Folder,
                    _ => PathKind.Special,
                };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _noNativeStat = true;
            }
        }

        if (Directory.Exists(path))
        {
            return PathKind.Folder;
        }

        if (!File.Exists(path))
        {
            return PathKind.Missing;
        }

        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? PathKind.Special : PathKind.Regular;
    }

    /// <summary>How to name a kind in a message: "a folder", "a named pipe or device".</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "missing",
        PathKind.Regular => "a file",
        PathKind.Folder => "a folder, not a file",
        _ => "a named pipe or device, not a regular file",
    };

    private static class NativeStat
    {
        // The .NET runtime's own portable stat, shipped with it on every Unix: one layout on every architecture.
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = false)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus output);
    }

    // Room to spare past the fields read: a later runtime may add some, and the call writes them all.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
    }
}
