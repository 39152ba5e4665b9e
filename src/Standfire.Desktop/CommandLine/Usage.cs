/*
 * Holds the command-line help as one constant, so reading it runs no code and cannot fail. The
 * text is written by hand rather than built from `LaunchOptions` or `LaunchCommand`, and nothing
 * at compile time ties the two together. A switch, default or range that changes there must be
 * changed here as well.
 */
namespace Standfire.Desktop.CommandLine;

/// <summary>
/// Some switches depend on the others beside them, so an entry should show the whole combination.
/// `--frames` renders that many window frames before exiting, but with `--headless` it means the
/// same as `--max-frames`. `--levels 5-5` from a folder with no saves has the bot play levels 1 to
/// 4 first, unless `--fresh` is given.
/// </summary>
public static class Usage
{
    /// <summary>
    /// The closing quotes set the margin: their eight spaces are stripped from each line, so
    /// "Usage:" prints at the left edge and entries two spaces in. A line of text indented less
    /// than the quotes does not compile. Descriptions start after 41 printed characters, and a form
    /// too long for that puts its description on the next line. The text ends without a line break,
    /// and figures such as 600 frames are plain characters, not read from the code that applies
    /// them.
    /// </summary>
    public const string Text = """
        Usage:
          standfire                              play from the saved level in a window
          standfire --level N                    start at level scene N
          standfire --scene NAME                 play one file of content/Scenes by itself (e.g. physicsdemo)
          standfire --data-dir DIR               keep saves, settings, logs and analytics in DIR
          standfire --content DIR                play (or with validate, check) the content in DIR, not the shipped one
          standfire --watch                      reload the level when a content file changes (F5 reloads it any time)
          standfire --msaa                       smooth edges with 4x multisampling (slower on software GL)
          standfire --frames N [--screenshot FILE.png]
                                                 render N frames in the window (and save a PNG), exit
          standfire --menu pause|settings        open the pause menu or the settings screen at start
          standfire --headless [--max-frames N]  no window, fixed clock: run N frames (default 600), print a report
          standfire --headless [--scene NAME] [--frames N] [--report FILE.json]
                                                 --scene runs one file of content/Scenes (e.g. stress); --frames is
                                                 --max-frames here; --report writes timings and memory as JSON
          standfire --scene stress --crowd K     the stress scene with K times its crowd (0.25 to 4), same density
          standfire --headless --autoplay [--levels A-B] [--max-frames N]
                                                 no window: the built-in bot plays levels A to B, prints the
                                                 progression; exit 0 when done, 1 with where it got stuck
          standfire --headless --autoplay --loops N [--report FILE.json]
                                                 the bot plays the whole game N times in one process; the report
                                                 adds exceptions, pool sizes and memory after each pass
          standfire --headless --autoplay --bot-buys best|random|only:KIND [--seed N]
                                                 how the bot spends: nearest it can pay for, any by
                                                 chance, or one kind (damage, clon, firerate, hp, speed,
                                                 attackradius); --seed N seeds the game and the bot
          standfire --headless --autoplay --levels N-N [--fresh]
                                                 from a folder with no saves the bot first plays levels
                                                 1 to N-1, so N starts with typical stats; --fresh: base
          standfire --autoplay [--levels A-B]    the bot plays in the window, as a demo
          standfire saves [--json]               print the four save slots as decoded
          standfire validate [--content DIR]     check every content file
          standfire docs                         print the reference of components, assets and enums (docs/components.md)
          standfire schema                       print the JSON Schema of the content files
          standfire --version                    print the version and the commit it was built from
          standfire --write-icon FILE.png        write the window's icon as a PNG
          standfire --help                       show this text
        """;
}
