/*
 * Pins down the command line's grammar through CommandLineParser.Parse, using tables of whole
 * lines. Accepted pairs each good line with the complete options it must produce, while the
 * rejection table pairs each bad line with the text its error must contain. Split turns a row into
 * the argument array a shell would pass, and a last test feeds oversized input to check that
 * errors stay short and on one line. A change to an option's rules normally needs a row in both
 * tables: one for the nearest line that still works and one for the first that doesn't.
 */
using Standfire.Autoplay.Bot;
using Standfire.Game.Economy;

namespace Standfire.Desktop.Tests.CommandLine;

public class CommandLineParserTests
{
    /// <summary>
    /// Each expected value names only the options the line changes; everything else must keep its
    /// default. Some rows hold rules that are easy to miss. With --headless, --frames 10 fills
    /// MaxFrames and leaves Frames unset. Order is free, so --max-frames may come before the
    /// --headless it depends on. Help wins over an unknown argument and over --version. The .PNG
    /// extension passes in capitals, a scene name keeps its case, level 0 and seed 0 are valid
    /// values, and 2-2 is a range of one level.
    /// </summary>
    public static TheoryData<string, LaunchOptions> Accepted => new()
    {
        { "", new LaunchOptions() },
        { "--help", new LaunchOptions { Command = LaunchCommand.Help } },
        { "--bogus --help", new LaunchOptions { Command = LaunchCommand.Help } },
        { "--level 3", new LaunchOptions { Level = 3 } },
        { "--level 0 --data-dir some/dir", new LaunchOptions { Level = 0, DataDirectory = "some/dir" } },
        { "--frames 120 --screenshot shot.png", new LaunchOptions { Frames = 120, Screenshot = "shot.png" } },
        { "--screenshot out/Shot.PNG --frames 1", new LaunchOptions { Frames = 1, Screenshot = "out/Shot.PNG" } },
        { "--frames 5 --msaa", new LaunchOptions { Frames = 5, Msaa = true } },
        { "--headless", new LaunchOptions { Command = LaunchCommand.Headless } },
        { "--max-frames 10 --headless --level 2", new LaunchOptions { Command = LaunchCommand.Headless, MaxFrames = 10, Level = 2 } },
        { "--headless --autoplay --levels 1-3", new LaunchOptions { Command = LaunchCommand.Headless, Autoplay = true, Levels = new LevelRange(1, 3) } },
        { "--headless --autoplay --levels 2-2", new LaunchOptions { Command = LaunchCommand.Headless, Autoplay = true, Levels = new LevelRange(2, 2) } },
        { "--headless --frames 10", new LaunchOptions { Command = LaunchCommand.Headless, MaxFrames = 10 } },
        { "--headless --scene stress --frames 3000 --report out/r.json", new LaunchOptions { Command = LaunchCommand.Headless, Scene = "stress", MaxFrames = 3000, Report = "out/r.json" } },
        { "--headless --scene stress --crowd 0.25 --frames 2000", new LaunchOptions { Command = LaunchCommand.Headless, Scene = "stress", Crowd = 0.25, MaxFrames = 2000 } },
        { "--scene Stress --crowd 4", new LaunchOptions { Scene = "Stress", Crowd = 4 } },
        { "--scene physicsdemo --frames 200 --screenshot p.png", new LaunchOptions { Scene = "physicsdemo", Frames = 200, Screenshot = "p.png" } },
        { "--headless --autoplay --report r.json", new LaunchOptions { Command = LaunchCommand.Headless, Autoplay = true, Report = "r.json" } },
        { "--headless --autoplay --loops 20 --report r.json", new LaunchOptions { Command = LaunchCommand.Headless, Autoplay = true, Loops = 20, Report = "r.json" } },
        { "--autoplay --levels 2-3", new LaunchOptions { Autoplay = true, Levels = new LevelRange(2, 3) } },
        { "--headless --autoplay --bot-buys random --seed 7", new LaunchOptions { Command = LaunchCommand.Headless, Autoplay = true, BotBuys = new BotBuys(BotBuyMode.Random), Seed = 7 } },
        { "--headless --autoplay --bot-buys only:AttackRadius", new LaunchOptions { Command = LaunchCommand.Headless, Autoplay = true, BotBuys = new BotBuys(BotBuyMode.Only, DropType.AttackRadius) } },
        { "--headless --autoplay --bot-buys best --levels 4-4 --fresh", new LaunchOptions { Command = LaunchCommand.Headless, Autoplay = true, BotBuys = BotBuys.Best, Levels = new LevelRange(4, 4), Fresh = true } },
        { "--headless --seed 0", new LaunchOptions { Command = LaunchCommand.Headless, Seed = 0 } },
        { "validate", new LaunchOptions { Command = LaunchCommand.Validate } },
        { "docs", new LaunchOptions { Command = LaunchCommand.Docs } },
        { "schema", new LaunchOptions { Command = LaunchCommand.Schema } },
        { "validate --content levels", new LaunchOptions { Command = LaunchCommand.Validate, ContentDirectory = "levels" } },
        { "--content levels --headless --autoplay --levels 6-6", new LaunchOptions { Command = LaunchCommand.Headless, Autoplay = true, Levels = new LevelRange(6, 6), ContentDirectory = "levels" } },
        { "--content levels --watch --level 2", new LaunchOptions { ContentDirectory = "levels", Watch = true, Level = 2 } },
        { "saves", new LaunchOptions { Command = LaunchCommand.Saves } },
        { "saves --json --data-dir d", new LaunchOptions { Command = LaunchCommand.Saves, Json = true, DataDirectory = "d" } },
        { "--version", new LaunchOptions { Command = LaunchCommand.Version } },
        { "--version --help", new LaunchOptions { Command = LaunchCommand.Help } },
        { "--write-icon out/icon.png", new LaunchOptions { Command = LaunchCommand.WriteIcon, Icon = "out/icon.png" } },
    };

    /// <summary>
    /// Runs once per row of Accepted; the empty line is a row too and must give plain default
    /// options.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts_what_the_usage_promises(string line, LaunchOptions expected)
    {
        var result = CommandLineParser.Parse(Split(line));
        // Checked before the options, so a refused line fails the test with the parser's own
        // message instead of a comparison against null.
        Assert.Null(result.Error);
        // Compares the whole options value, so an option that wrongly sets a second property fails
        // here as well.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The rows cover a missing value, a malformed or out-of-range value, a repeated option and
    /// options that don't go together. An option is not taken as the value of the one before it:
    /// --frames --screenshot a.png fails on --frames. Limits are tested just outside what Accepted
    /// allows: --crowd takes 0.25 and 4 but not 0.2 or 4.5, and --levels refuses 0-2 although
    /// --level 0 is fine. Dependencies are tested one at a time: --loops fails with only --headless
    /// and with only --autoplay. The number 99999999999 is beyond a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("play", "'play'")]
    [InlineData("--level", "--level")]
    [InlineData("--level -1", "--level")]
    [InlineData("--level two", "--level")]
    [InlineData("--level 1.5", "--level")]
    [InlineData("--level 1 --level 2", "--level")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames --screenshot a.png", "--frames")]
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--frames 5 --screenshot", "--screenshot")]
    [InlineData("--frames 5 --screenshot shot.jpg", "--screenshot")]
    [InlineData("--frames 5 --screenshot .png", "--screenshot")]
    [InlineData("--screenshot a.png", "--screenshot")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir --headless", "--data-dir")]
    [InlineData("--max-frames 10", "--max-frames")]
    [InlineData("--headless --max-frames 0", "--max-frames")]
    [InlineData("--headless --frames 10 --max-frames 10", "--frames")]
    [InlineData("--report r.json", "--report")]
    [InlineData("--headless --report", "--report")]
    [InlineData("--scene stress --autoplay", "--scene")]
    [InlineData("--headless --scene", "--scene")]
    [InlineData("--headless --scene ../project", "--scene")]
    [InlineData("--headless --scene a/b", "--scene")]
    [InlineData("--headless --scene stress --autoplay", "--scene")]
    [InlineData("--headless --scene stress --level 1", "--scene")]
    [InlineData("--headless --scene stress --crowd", "--crowd")]
    [InlineData("--headless --scene stress --crowd 0.2", "--crowd")]
    [InlineData("--headless --scene stress --crowd 4.5", "--crowd")]
    [InlineData("--headless --scene stress --crowd -1", "--crowd")]
    [InlineData("--headless --scene stress --crowd 1,5", "--crowd")]
    [InlineData("--headless --scene stress --crowd NaN", "--crowd")]
    [InlineData("--headless --scene physicsdemo --crowd 2", "--crowd")]
    [InlineData("--headless --crowd 2", "--crowd")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--headless --msaa", "--msaa")]
    [InlineData("--headless --watch", "--watch")]
    [InlineData("--content", "--content")]
    [InlineData("saves --content d", "--content")]
    [InlineData("docs --json", "docs")]
    [InlineData("--headless schema", "schema")]
    [InlineData("--autoplay --level 2", "--level")]
    [InlineData("--levels 1-3", "--levels")]
    [InlineData("saves --autoplay", "--autoplay")]
    [InlineData("--headless --levels 1-3", "--levels")]
    [InlineData("--headless --autoplay --levels 3-1", "--levels")]
    [InlineData("--headless --autoplay --levels 0-2", "--levels")]
    [InlineData("--headless --autoplay --levels 3", "--levels")]
    [InlineData("--headless --autoplay --levels a-b", "--levels")]
    [InlineData("--headless --autoplay --loops 0", "--loops")]
    [InlineData("--headless --autoplay --loops", "--loops")]
    [InlineData("--headless --loops 2", "--loops")]
    [InlineData("--autoplay --loops 2", "--loops")]
    [InlineData("saves --loops 2", "--loops")]
    [InlineData("--json", "--json")]
    [InlineData("--headless validate", "validate")]
    [InlineData("validate --level 1", "validate")]
    [InlineData("validate --headless", "validate")]
    [InlineData("saves --headless", "--headless")]
    [InlineData("saves --frames 3", "--frames")]
    [InlineData("saves --level 1", "--level")]
    [InlineData("--headless --autoplay --bot-buys", "--bot-buys")]
    [InlineData("--headless --autoplay --bot-buys worst", "--bot-buys")]
    [InlineData("--headless --autoplay --bot-buys only:", "--bot-buys")]
    [InlineData("--headless --autoplay --bot-buys only:laser", "--bot-buys")]
    [InlineData("--headless --autoplay --bot-buys only:1", "--bot-buys")]
    [InlineData("--headless --autoplay --bot-buys only:damage,speed", "--bot-buys")]
    [InlineData("--headless --bot-buys random", "--bot-buys")]
    [InlineData("--headless --seed -3", "--seed")]
    [InlineData("--headless --seed x", "--seed")]
    [InlineData("--headless --autoplay --fresh", "--fresh")]
    [InlineData("saves --seed 3", "--seed")]
    [InlineData("validate --seed 3", "validate")]
    [InlineData("--version --headless", "--version")]
    [InlineData("--headless --version", "--version")]
    [InlineData("--write-icon", "--write-icon")]
    [InlineData("--write-icon icon.bmp", "--write-icon")]
    [InlineData("--write-icon icon.png --headless", "--write-icon")]
    [InlineData("--headless --write-icon icon.png", "--write-icon")]
    public void Rejects_bad_lines_naming_the_argument(string line, string named)
    {
        var result = CommandLineParser.Parse(Split(line));
        Assert.False(result.IsSuccess);
        // A refused line gives no options at all, so a caller can't start the game with a
        // half-read command line.
        Assert.Null(result.Options);
        // The second column is the argument to blame, which need not be the last one typed: for
        // --headless --frames 10 --max-frames 10 it is --frames, and for docs --json it is the
        // command docs.
        Assert.Contains(named, result.Error);
    }

    /// <summary>
    /// The huge text takes three places in turn: an option's name, a word following another
    /// argument, and the value of --scene. Each can reach an error message by a different route, so
    /// each must be shortened.
    /// </summary>
    [Theory]
    [InlineData("--{0}")]
    [InlineData("--menu {0}")]
    [InlineData("--headless --scene {0}")]
    public void A_huge_or_multi_line_argument_is_quoted_cut_short_on_one_line(string line)
    {
        // The line break sits near the start, at the second character, so it falls in the part of
        // the argument that is kept after cutting. The whole text is 1,000,003 characters long.
        var huge = "a\nb" + new string('z', 1_000_000);

        // Only spaces separate arguments here, and the huge text has none, so it arrives as one
        // argument with its line break still inside.
        var result = CommandLineParser.Parse(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, huge).Split(' '));

        Assert.False(result.IsSuccess);
        // The lower bound rules out an empty or bare message; the upper one allows the wording
        // around the quotation but not the million characters.
        Assert.InRange(result.Error!.Length, 20, 500);
        Assert.DoesNotContain("\n", result.Error);
        // The line break must show as a question mark, so a\nbzzz reads a?bzzz; dropping it or
        // cutting before it would fail.
        Assert.Contains("a?bzzz", result.Error);
    }

    /// <summary>
    /// Dropping empty entries makes the empty line an array of no arguments rather than one empty
    /// argument. Quotes are not understood, so a row can't hold a value with a space in it.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
