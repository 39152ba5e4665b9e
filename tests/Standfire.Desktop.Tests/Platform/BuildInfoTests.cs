/*
 * Feeds informational version strings to BuildInfo.Parse: text before the plus sign becomes the
 * version, text after it the commit, cut to twelve characters, and a missing piece falls back to
 * 0.0.0 or unknown.
 */
using Standfire.Desktop.Platform;

namespace Standfire.Desktop.Tests.Platform;

public class BuildInfoTests
{
    [Theory]
    [InlineData("1.0.0+5447c2b82b3da2ab55faf959d654b632f2bb63ea", "1.0.0", "5447c2b82b3d")]
    [InlineData("1.2.3-beta+abc123", "1.2.3-beta", "abc123")]
    [InlineData("1.0.0", "1.0.0", "unknown")]
    [InlineData("1.0.0+", "1.0.0", "unknown")]
    [InlineData("", "0.0.0", "unknown")]
    [InlineData(null, "0.0.0", "unknown")]
    public void Reads_the_version_and_the_commit_the_build_wrote(string? informational, string version, string commit)
    {
        var info = BuildInfo.Parse(informational);
        Assert.Equal(version, info.Version);
        Assert.Equal(commit, info.Commit);
    }
}
