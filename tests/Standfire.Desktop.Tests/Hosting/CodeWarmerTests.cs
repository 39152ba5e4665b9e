using Standfire.Desktop.Hosting;

namespace Standfire.Desktop.Tests.Hosting;

public class CodeWarmerTests
{
    // Every assembly the warmer names must exist and have code to prepare: a renamed one would be skipped in silence.
    public static TheoryData<string> Warmed => new(CodeWarmer.Assemblies);

    [Theory]
    [MemberData(nameof(Warmed))]
    public void Each_warmed_assembly_has_its_methods_prepared(string assembly)
    {
        Assert.True(CodeWarmer.Warm([assembly]) > 0, $"nothing of {assembly} was prepared");
    }

    [Fact]
    public void An_assembly_that_is_not_there_is_passed_by()
    {
        Assert.Equal(0, CodeWarmer.Warm(["Standfire.NoSuchAssembly"]));
    }
}
