/*
 * Reads the launch arguments in two stages. Parse walks the list from left to right, folding what
 * it recognises into an options record, and Combine then judges the finished combination and
 * settles the final command. The Take helpers read the value behind an option and move the
 * caller's index onto it, so the loop does not meet that value as an argument of its own. Errors
 * travel as strings: the first non-null one ends parsing with a failed result, and the half-filled
 * options are dropped. Nothing is kept between calls.
 */
using Standfire.Autoplay.Bot;
using System.Globalization;

namespace Standfire.Desktop.CommandLine;

/// <summary>Turns the arguments into launch options. Every error names the argument it is about.</summary>
public static class CommandLineParser
{
    /// <summary>
    /// Stops at the first bad argument, so one run reports one problem. Rules about a single
    /// argument and its value belong in the switch here; rules about which arguments go together
    /// belong in Combine, which sees them in no particular order.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        // Help wins over everything else, so "standfire --bogus --help" still helps.
        for (var i = 0; i < args.Count; i++)
        {
            // This scan knows nothing of options and their values, so a -h standing where a value
            // should be also brings up the help.
            if (args[i] is "--help" or "-h")
            {
                return ParseResult.Ok(new LaunchOptions { Command = LaunchCommand.Help });
            }
        }

        // Only a lone --version is answered. With anything beside it the argument goes through the
        // loop, matches no case and ends in the default branch with its own message.
        if (args.Count == 1 && args[0] == "--version")
        {
            return ParseResult.Ok(new LaunchOptions { Command = LaunchCommand.Version });
        }

        var options = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Kept outside the options because it is not a setting of its own: Combine turns it into
        // LaunchCommand.Headless once the rest has been checked, and the comparisons there have to
        // test it separately.
        var headless = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Only arguments the loop itself reaches are recorded, compared exactly by case.
            // Values are skipped by the Take helpers, so "--data-dir docs" after a leading "docs"
            // is not a repeat, while "--level 1 --level 2" fails on the second --level.
            if (!seen.Add(arg))
            {
                return ParseResult.Fail($"{arg}: given twice.");
            }

            string? error = null;
            switch (arg)
            {
                // The command words count only in first place. Elsewhere the guard fails and the
                // word drops to the default branch, which says it must come first.
                case "validate" when i == 0:
                    options = options with { Command = LaunchCommand.Validate };
                    break;
                case "saves" when i == 0:
                    options = options with { Command = LaunchCommand.Saves };
                    break;
                case "docs" when i == 0:
                    options = options with { Command = LaunchCommand.Docs };
                    break;
                case "schema" when i == 0:
                    options = options with { Command = LaunchCommand.Schema };
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--json":
                    options = options with { Json = true };
                    break;
                case "--msaa":
                    options = options with { Msaa = true };
                    break;
                case "--watch":
                    options = options with { Watch = true };
                    break;
                case "--level":
                    // On failure the out number is still stored, for instance 0 when the value is
                    // missing, but the error check after the switch returns before anyone can read
                    // it. The other number and range options rely on the same check.
                    error = TakeNumber(args, ref i, 0, "a scene number of 0 or more", out var level);
                    options = options with { Level = level };
                    break;
                case "--frames":
                    error = TakeNumber(args, ref i, 1, "a whole number of frames, 1 or more", out var frames);
                    options = options with { Frames = frames };
                    break;
                case "--max-frames":
                    error = TakeNumber(args, ref i, 1, "a whole number of frames, 1 or more", out var maxFrames);
                    options = options with { MaxFrames = maxFrames };
                    break;
                case "--menu":
                    {
                        var value = TakeValue(args, ref i);
                        // The match is exact, so "Pause" is refused. A missing value is null,
                        // matches neither word and is reported as "nothing".
                        if (value is "pause" or "settings")
                        {
                            options = options with { Menu = value };
                        }
                        else
                        {
                            error = $"--menu: expected pause or settings, got {Quote(value)}.";
                        }

                        break;
                    }

                case "--loops":
                    error = TakeNumber(args, ref i, 1, "a whole number of passes through the game, 1 or more", out var loops);
                    options = options with { Loops = loops };
                    break;
                case "--levels":
                    error = TakeRange(args, ref i, out var levels);
                    options = options with { Levels = levels };
                    break;
                case "--bot-buys":
                    {
                        var value = TakeValue(args, ref i);
                        options = options with { BotBuys = BotBuys.Parse(value) };
                        // BotBuys.Parse signals a value it does not accept with null, which is
                        // also what an option that was not given looks like. The check therefore
                        // has to be made here, since Combine could not tell the two apart.
                        if (options.BotBuys is null)
                        {
                            error = $"--bot-buys: expected best, random or only:KIND with KIND one of {BotBuys.KindNames}, got {Quote(value)}.";
                        }

                        break;
                    }

                case "--seed":
                    error = TakeNumber(args, ref i, 0, "a whole number of 0 or more", out var seed);
                    options = options with { Seed = seed };
                    break;
                case "--fresh":
                    options = options with { Fresh = true };
                    break;
                case "--data-dir":
                    {
                        var value = TakeValue(args, ref i);
                        if (string.IsNullOrWhiteSpace(value))
                        {
                            error = "--data-dir: expected a folder after it.";
                        }

                        options = options with { DataDirectory = value };
                        break;
                    }

                case "--content":
                    {
                        var value = TakeValue(args, ref i);
                        if (string.IsNullOrWhiteSpace(value))
                        {
                            error = "--content: expected the content folder (the one holding project.json) after it.";
                        }

                        options = options with { ContentDirectory = value };
                        break;
                    }

                case "--report":
                    {
                        var value = TakeValue(args, ref i);
                        if (string.IsNullOrWhiteSpace(value))
                        {
                            error = "--report: expected a file name for the JSON report after it.";
                        }

                        options = options with { Report = value };
                        break;
                    }

                case "--scene":
                    {
                        var value = TakeValue(args, ref i);
                        // The check runs before the name is stored because the name later becomes
                        // part of a path.
                        if (!IsSceneName(value))
                        {
                            error = $"--scene: expected a scene file name from content/Scenes (letters, digits, - and _), got {Quote(value)}.";
                        }

                        options = options with { Scene = value };
                        break;
                    }

                case "--crowd":
                    {
                        var value = TakeValue(args, ref i);
                        var crowd = Standfire.Autoplay.Stress.StressSceneGenerator.ParseCrowd(value);
                        error = crowd is null ? $"--crowd: expected a crowd factor from 0.25 to 4 (like 2 or 0.5), got {Quote(value)}." : null;
                        options = options with { Crowd = crowd };
                        break;
                    }

                case "--screenshot":
                    {
                        var value = TakeValue(args, ref i);
                        // The length test refuses a bare ".png", which has the ending but no name
                        // in front of it. The ending itself may be in any case.
                        if (string.IsNullOrWhiteSpace(value) || value.Length <= 4 || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        {
                            error = $"--screenshot: expected a file name ending in .png, got {Quote(value)}.";
                        }

                        options = options with { Screenshot = value };
                        break;
                    }

                // Both a command and an option with a value: it must stand first, and Combine
                // refuses whatever follows the file name.
                case "--write-icon" when i == 0:
                    {
                        var value = TakeValue(args, ref i);
                        if (string.IsNullOrWhiteSpace(value) || value.Length <= 4 || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        {
                            error = $"--write-icon: expected a file name ending in .png, got {Quote(value)}.";
                        }

                        options = options with { Command = LaunchCommand.WriteIcon, Icon = value };
                        break;
                    }

                default:
                    // Arguments that exist but stand in the wrong place get a message saying so;
                    // only the rest are called unknown. "--json saves" ends here with "saves: must
                    // come first."
                    error = arg is "validate" or "saves" or "docs" or "schema"
                        ? $"{arg}: must come first."
                        : arg is "--version" or "--write-icon"
                        ? $"{arg}: takes no other arguments."
                        : $"{Quote(arg)}: unknown argument.";
                    break;
            }

            if (error is not null)
            {
                return ParseResult.Fail(error);
            }
        }

        return Combine(options, headless);
    }

    /// <summary>Checks that the arguments given belong together.</summary>
    private static ParseResult Combine(LaunchOptions o, bool headless)
    {
        // Each of these three holds the first argument found of its kind, or null, so that a
        // refusal can name a real argument. If several were given, the order of the tests decides
        // which one is named.
        var windowOnly = o.Frames is not null ? "--frames" : o.Screenshot is not null ? "--screenshot" : o.Msaa ? "--msaa" : o.Menu is not null ? "--menu" : o.Watch ? "--watch" : null;
        var headlessOnly = o.MaxFrames is not null ? "--max-frames" : o.Report is not null ? "--report" : null;
        var autoplayOnly = o.Autoplay ? "--autoplay" : o.Levels is not null ? "--levels" : o.Loops is not null ? "--loops" : o.BotBuys is not null ? "--bot-buys" : o.Fresh ? "--fresh" : null;

        if (o.Command == LaunchCommand.Validate)
        {
            // Puts back the fields this command may set and compares the rest with untouched
            // options by value. An option added to the record later is refused here without a list
            // to extend, as long as it takes part in the record's equality.
            return o with { Command = LaunchCommand.Window, ContentDirectory = null } == new LaunchOptions() && !headless
                ? ParseResult.Ok(o)
                : ParseResult.Fail("validate: takes no other arguments but --content DIR.");
        }

        if (o.Command is LaunchCommand.Docs or LaunchCommand.Schema)
        {
            var name = o.Command == LaunchCommand.Docs ? "docs" : "schema";
            return o with { Command = LaunchCommand.Window } == new LaunchOptions() && !headless
                ? ParseResult.Ok(o)
                : ParseResult.Fail($"{name}: takes no other arguments.");
        }

        if (o.Command == LaunchCommand.WriteIcon)
        {
            return o with { Command = LaunchCommand.Window, Icon = null } == new LaunchOptions() && !headless
                ? ParseResult.Ok(o)
                : ParseResult.Fail("--write-icon: takes no other arguments.");
        }

        if (o.Command == LaunchCommand.Saves)
        {
            // Picks one argument to name, looking at --headless first, then the three groups, then
            // the single options. --json and --data-dir are left out because saves accepts them.
            var extra = headless ? "--headless" : windowOnly ?? headlessOnly ?? autoplayOnly ?? (o.Level is not null ? "--level" : o.ContentDirectory is not null ? "--content" : o.Seed is not null ? "--seed" : null);
            return extra is null ? ParseResult.Ok(o) : ParseResult.Fail($"{extra}: does not apply to saves, which takes only --json and --data-dir.");
        }

        // The saves command has already returned above, so --json at this point belongs to a run
        // that has no use for it.
        if (o.Json)
        {
            return ParseResult.Fail("--json: only applies to saves.");
        }

        if (o.Levels is not null && !o.Autoplay)
        {
            return ParseResult.Fail("--levels: says which levels the bot plays, so it needs --autoplay.");
        }

        if (o.BotBuys is not null && !o.Autoplay)
        {
            return ParseResult.Fail("--bot-buys: says how the bot spends, so it needs --autoplay.");
        }

        // Needing --levels is enough to need --autoplay too, because --levels without --autoplay
        // was refused above. Moving this check before that one would change which message the user
        // sees first.
        if (o.Fresh && o.Levels is null)
        {
            return ParseResult.Fail("--fresh: starts the levels of --levels A-B with the base stats, so it needs --levels.");
        }

        if (o.Loops is not null && !(o.Autoplay && headless))
        {
            return ParseResult.Fail("--loops: says how many times the bot plays the whole game, so it needs --headless --autoplay.");
        }

        if (o.Autoplay && o.Level is not null)
        {
            return ParseResult.Fail("--level: the bot starts where --levels A-B says; use that instead.");
        }

        // --autoplay together with --level has already failed, so just one of the two can be set
        // here and the message names the right one.
        if (o.Scene is not null && (o.Autoplay || o.Level is not null))
        {
            return ParseResult.Fail($"--scene: runs one scene file by itself, so it takes no {(o.Autoplay ? "--autoplay" : "--level")}.");
        }

        // Without --scene the name is null, which does not equal "stress", so a lone --crowd is
        // refused as well. Case is ignored: "--scene Stress" is accepted.
        if (o.Crowd is not null && !string.Equals(o.Scene, "stress", StringComparison.OrdinalIgnoreCase))
        {
            return ParseResult.Fail("--crowd: sizes the stress scene's crowd, so it needs --scene stress.");
        }

        if (headless)
        {
            // Headless, --frames is the same bound as --max-frames: the number of frames to run.
            if (o.Frames is not null)
            {
                if (o.MaxFrames is not null)
                {
                    return ParseResult.Fail("--frames: with --headless it means --max-frames; give only one of them.");
                }

                // Moves the bound over and clears Frames, so later code has one field to read in a
                // headless run.
                o = o with { MaxFrames = o.Frames, Frames = null };
                // The earlier value was "--frames", which hid any other window option behind it.
                // Without working it out again, "--headless --frames 10" would be refused; with
                // it, "--headless --frames 10 --msaa" is refused for --msaa.
                windowOnly = o.Screenshot is not null ? "--screenshot" : o.Msaa ? "--msaa" : o.Menu is not null ? "--menu" : o.Watch ? "--watch" : null;
            }

            if (windowOnly is not null)
            {
                return ParseResult.Fail($"{windowOnly}: --headless opens no window; use --max-frames N.");
            }

            return ParseResult.Ok(o with { Command = LaunchCommand.Headless });
        }

        // Past the headless branch the game runs in a window, where --max-frames and --report have
        // no meaning.
        if (headlessOnly is not null)
        {
            return ParseResult.Fail($"{headlessOnly}: only applies with --headless.");
        }

        if (o.Screenshot is not null && o.Frames is null)
        {
            return ParseResult.Fail("--screenshot: expected --frames N as well, to say after which frame.");
        }

        return ParseResult.Ok(o);
    }

    // A bare file name only: the value becomes part of a path under content/Scenes, so no separators or "..".
    private static bool IsSceneName(string? value)
    {
        // A missing value is turned down here too, so the caller needs no null test of its own.
        // Names of up to 64 characters pass.
        if (string.IsNullOrEmpty(value) || value.Length > 64)
        {
            return false;
        }

        foreach (var c in value)
        {
            // An allow-list rather than a search for bad characters: dots, slashes, spaces and
            // letters outside ASCII all fail, so the extension must be left off as well.
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Returns the error text, or null on success. The name is read before TakeValue moves the
    /// index, otherwise the message would name the value instead of the option.
    /// </summary>
    private static string? TakeNumber(IReadOnlyList<string> args, ref int i, int minimum, string expected, out int number)
    {
        var name = args[i];
        var value = TakeValue(args, ref i);
        // NumberStyles.None takes plain digits only, so signs, spaces and separators fail, and so
        // does a number too large for an int. "-1" is read as a value, since it has a single dash,
        // and is then refused here.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number < minimum)
        {
            return $"{name}: expected {expected}, got {Quote(value)}.";
        }

        return null;
    }

    /// <summary>
    /// Returns the error text, or null on success. On failure the range stays at its default.
    /// </summary>
    private static string? TakeRange(IReadOnlyList<string> args, ref int i, out LevelRange range)
    {
        var value = TakeValue(args, ref i);
        range = default;
        var dash = value?.IndexOf('-') ?? -1;
        // "3-7" has its dash at index 1 and gives 3 and 7; "3-3" is a range of one level. "5" has
        // no dash, "-5" has nothing before it, "3-" has nothing after it, and "1-2-3" leaves
        // "2-3", which is not plain digits.
        if (value is null
            || dash <= 0
            || !int.TryParse(value.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(value.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var last)
            || first < 1
            || last < first)
        {
            return $"--levels: expected a range A-B of level scenes with 1 <= A <= B, got {Quote(value)}.";
        }

        range = new LevelRange(first, last);
        return null;
    }

    /// <summary>The argument after the current one, unless it is missing or is itself an option.</summary>
    private static string? TakeValue(IReadOnlyList<string> args, ref int i)
    {
        // Leaves the index alone when it returns null, so in "--frames --headless" the error is
        // about --frames having no value. The price is that a value, such as a folder name, cannot
        // begin with two dashes.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            return null;
        }

        // Moving the caller's index consumes the value; the loop's own increment then lands on the
        // argument after it.
        i++;
        return args[i];
    }

    /// <summary>
    /// A missing value reads as "got nothing" without quotes, which keeps it apart from an empty
    /// one, shown inside quotes.
    /// </summary>
    private static string Quote(string? value) => value is null ? "nothing" : $"'{Standfire.Engine.OutsideText.Cut(value)}'";
}
