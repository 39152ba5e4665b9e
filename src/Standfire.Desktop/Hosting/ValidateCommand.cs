/*
 * Prints what the content check finds under one root and turns it into an exit code that errors
 * alone decide, so warnings still pass.
 */
using Standfire.Desktop.Content;

namespace Standfire.Desktop.Hosting;

/// <summary>`standfire validate`: every content problem, one a line, then a count; exit 1 when there is any.</summary>
public static class ValidateCommand
{
    public static int Run(string contentRoot, TextWriter output)
    {
        var found = GameContent.Validate(contentRoot);
        foreach (var line in found.Errors)
        {
            output.WriteLine(line);
        }

        foreach (var line in found.Warnings)
        {
            output.WriteLine("warning: " + line);
        }

        // Comes after both lists, so a failing run still shows its warnings; 2 errors and 3
        // warnings give five lines, then a count of 2.
        if (found.Errors.Count > 0)
        {
            output.WriteLine($"{found.Errors.Count} content problem(s) found.");
            return ExitCodes.Failed;
        }

        output.WriteLine(found.Warnings.Count == 0 ? "content is sound." : $"content is sound, with {found.Warnings.Count} warning(s).");
        return ExitCodes.Ok;
    }
}
