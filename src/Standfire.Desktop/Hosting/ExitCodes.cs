namespace Standfire.Desktop.Hosting;

/// <summary>The process exit codes, so scripts can tell a bad command line from a failed run.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The run failed: content errors, an unwritable data folder, a screenshot that could not be written.</summary>
    public const int Failed = 1;

    /// <summary>The command line was wrong: unknown argument or bad value.</summary>
    public const int Usage = 2;
}
