using System.Reflection;
using System.Runtime.CompilerServices;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// Has the runtime compile the game's code, and the physics library's, on a background thread while content loads
/// and the first level starts. Without it, each method is compiled on the main thread the first time it runs, and
/// the first seconds of play (the first shots, kills, coin drops) stall for it frame after frame. Compiling touches
/// no game state; a method that cannot be prepared ahead is left to be compiled when it first runs. A natively
/// compiled build has nothing to compile, but still fills static fields on their first use, which can land mid-play
/// as an allocation; there it runs the initialisers instead.
/// </summary>
internal static class CodeWarmer
{
    /// <summary>The assemblies warmed, in the order play first needs them.</summary>
    internal static readonly string[] Assemblies = ["Jitter2", "Standfire.Engine", "Standfire.Game"];

    /// <summary>The assemblies whose static fields a natively compiled build fills ahead: the warmed ones and the bot's.</summary>
    internal static readonly string[] StaticsAssemblies = [.. Assemblies, "Standfire.Autoplay"];

    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
        {
            // Done before play starts, not beside it: it takes a few milliseconds, and a fast run (the headless bot)
            // would otherwise reach some classes first, mid-level.
            InitializeStatics(StaticsAssemblies);
            return;
        }

        var thread = new Thread(() => Warm(Assemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warmer",
        };
        thread.Start();
    }

    /// <summary>Prepares every non-generic method and constructor with a body of the named assemblies; returns how many.</summary>
    internal static int Warm(IEnumerable<string> assemblyNames)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var prepared = 0;
        foreach (var name in assemblyNames)
        {
            foreach (var type in TypesOf(name))
            {
                if (type is null || type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(Declared))
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters && Prepare(method))
                    {
                        prepared++;
                    }
                }

                foreach (var constructor in type.GetConstructors(Declared))
                {
                    if (Prepare(constructor))
                    {
                        prepared++;
                    }
                }
            }
        }

        return prepared;
    }

    /// <summary>
    /// Runs the static initialisers of the named assemblies' classes that allow it to run at any time before first use
    /// (those without an explicit static constructor); returns how many. Play then meets them done.
    /// </summary>
    internal static int InitializeStatics(IEnumerable<string> assemblyNames)
    {
        var initialized = 0;
        foreach (var name in assemblyNames)
        {
            foreach (var type in TypesOf(name))
            {
                if (type is null || type.ContainsGenericParameters || (type.Attributes & TypeAttributes.BeforeFieldInit) == 0)
                {
                    continue;
                }

                try
                {
                    RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                    initialized++;
                }
                catch (TypeInitializationException)
                {
                    // Left to fail where play first uses it, as it would have without this.
                }
            }
        }

        return initialized;
    }

    private static Type?[] TypesOf(string assemblyName)
    {
        try
        {
            return Assembly.Load(assemblyName).GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return [];
        }
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.GetMethodBody() is null)
        {
            return false;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException or NotSupportedException or MissingMemberException)
        {
            return false;
        }
    }
}
