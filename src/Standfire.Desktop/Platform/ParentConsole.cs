using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Standfire.Desktop.CommandLine;

namespace Standfire.Desktop.Platform;

/// <summary>
/// On Windows the game is a windowed program, so a double click opens no console beside the window. The command-line
/// verbs (headless runs, validate, docs, a bad argument's message) still print where they were typed: they write to
/// the console of the shell that started them, or to the file or pipe their output was sent to.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;
    private const uint FileTypeDisk = 1;
    private const uint FileTypePipe = 3;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;

    /// <summary>Whether these arguments print rather than open the game's window.</summary>
    public static bool Wants(IReadOnlyList<string> args)
    {
        var parsed = CommandLineParser.Parse(args);
        return !parsed.IsSuccess || parsed.Options!.Command != LaunchCommand.Window;
    }

    /// <summary>
    /// Sends the console's writers to the starting shell's console. Output already sent to a file or a pipe is left
    /// where it goes; started from no console (the desktop, a file manager), nothing changes.
    /// </summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        var outputSent = IsSentElsewhere(StdOutputHandle);
        var errorSent = IsSentElsewhere(StdErrorHandle);
        if ((outputSent && errorSent) || !AttachConsole(AttachParentProcess))
        {
            return;
        }

        var console = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);
        if (console.IsInvalid)
        {
            return;
        }

        var writer = new StreamWriter(new FileStream(console, FileAccess.Write)) { AutoFlush = true };
        if (!outputSent)
        {
            Console.SetOut(writer);
        }

        if (!errorSent)
        {
            Console.SetError(writer);
        }
    }

    // A standard handle given a file or a pipe by the shell (`> out.txt`, `| more`) already works as it is.
    private static bool IsSentElsewhere(int which)
    {
        var handle = GetStdHandle(which);
        if (handle == 0 || handle == -1)
        {
            return false;
        }

        var type = GetFileType(handle);
        return type is FileTypeDisk or FileTypePipe;
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
