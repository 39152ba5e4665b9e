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

    public static TheoryData<string> Initialized => new(CodeWarmer.StaticsAssemblies);

    [Theory]
    [MemberData(nameof(Initialized))]
    public void Each_named_assembly_has_its_statics_initialized(string assembly)
    {
        Assert.True(CodeWarmer.InitializeStatics([assembly]) > 0, $"no static initialiser of {assembly} was run");
    }

    [Fact]
    public void An_assembly_that_is_not_there_is_passed_by()
    {
        Assert.Equal(0, CodeWarmer.Warm(["Standfire.NoSuchAssembly"]));
        Assert.Equal(0, CodeWarmer.InitializeStatics(["Standfire.NoSuchAssembly"]));
    }

    // A field initialiser may run at any time before first use; an explicit static constructor runs exactly at first
    // use, which code may count on, so only the first kind is run ahead.
    [Fact]
    public void Field_initialisers_run_ahead_and_explicit_static_constructors_wait()
    {
        CodeWarmer.InitializeStatics([typeof(CodeWarmerTests).Assembly.GetName().Name!]);

        Assert.True(StaticsWitness.FieldInitialiserRan);
        Assert.False(StaticsWitness.ExplicitConstructorRan);
    }

    private static class StaticsWitness
    {
        public static volatile bool FieldInitialiserRan;
        public static volatile bool ExplicitConstructorRan;
    }

    private static class WithFieldInitialiser
    {
        public static readonly bool Value = StaticsWitness.FieldInitialiserRan = true;
    }

    private static class WithExplicitConstructor
    {
        public static readonly bool Value;

#pragma warning disable CA1810 // the explicit constructor is the point of this fixture
        static WithExplicitConstructor()
        {
            StaticsWitness.ExplicitConstructorRan = true;
            Value = true;
        }
#pragma warning restore CA1810
    }
}
