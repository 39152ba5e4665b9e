/*
 * Checks where user data is kept and whether that folder can be used. Default works only from the
 * platform and the environment values passed in, so the rules of all three systems can be tested
 * on any machine. Prepare does touch the disk: it returns null when the folder is ready, or a
 * message with the path when it is not.
 */
using Standfire.Desktop.Platform;

namespace Standfire.Desktop.Tests.Platform;

public class DataDirectoriesTests
{
    /// <summary>
    /// An empty or relative XDG value counts as unset on Linux, and macOS ignores it altogether.
    /// Windows without its app data value builds the path from the home folder. With nothing to
    /// build from, the result is null.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Linux, "/xdg", null, "/home/ann", "/xdg/standfire")]
    [InlineData(HostPlatform.Linux, "/xdg/", null, "/home/ann", "/xdg/standfire")]
    [InlineData(HostPlatform.Linux, null, null, "/home/ann", "/home/ann/.local/share/standfire")]
    [InlineData(HostPlatform.Linux, "", null, "/home/ann", "/home/ann/.local/share/standfire")]
    [InlineData(HostPlatform.Linux, "relative/xdg", null, "/home/ann", "/home/ann/.local/share/standfire")]
    [InlineData(HostPlatform.Linux, null, null, null, null)]
    [InlineData(HostPlatform.Windows, null, @"C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\standfire")]
    [InlineData(HostPlatform.Windows, null, null, @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\standfire")]
    [InlineData(HostPlatform.MacOS, "/xdg", null, "/Users/ann", "/Users/ann/Library/Application Support/standfire")]
    [InlineData(HostPlatform.MacOS, null, null, null, null)]
    public void Default_is_the_platforms_per_user_data_folder(HostPlatform platform, string? xdg, string? appData, string? home, string? expected)
    {
        Assert.Equal(expected, DataDirectories.Default(platform, xdg, appData, home));
    }

    [Fact]
    public void Prepare_creates_missing_folders_and_names_a_path_that_cannot_be_a_folder()
    {
        using var temp = new TempFolder();
        var nested = temp.Combine("a", "b");
        Assert.Null(DataDirectoryCheck.Prepare(nested));
        Assert.True(Directory.Exists(nested));
        // Preparing a folder must leave no files behind in it.
        Assert.Empty(Directory.GetFiles(nested));

        var file = temp.Combine("taken");
        File.WriteAllText(file, "x");
        Assert.Contains(file, DataDirectoryCheck.Prepare(file));
        // Here the obstacle is the parent, which is a file, but the message must still name the
        // folder that was asked for.
        var below = Path.Combine(file, "data");
        Assert.Contains(below, DataDirectoryCheck.Prepare(below));
        Assert.Equal("x", File.ReadAllText(file));
    }
}
