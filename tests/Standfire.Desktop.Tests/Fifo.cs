using System.Runtime.InteropServices;

namespace Standfire.Desktop.Tests;

/// <summary>Named pipes for the tests that put one where a file should be (Unix only).</summary>
internal static class Fifo
{
    /// <summary>0 when the pipe was made, readable and writable by its owner.</summary>
    public static int Make(string path) => MakeFifo(path, Convert.ToUInt32("600", 8));

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
