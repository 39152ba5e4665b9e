/*
 * Measures how far the colours of enemies and projectiles lie from the floors they are seen
 * against. The test starts a level, collects the floor colour of each enemy's room, and passes
 * enemies and then projectiles to Check, which compares the largest model part with the floor.
 * Sight does the colour work: it makes a colour linear, applies a vision matrix, converts to Lab
 * and takes the distance. Failures gather in one list, so a single run reports them together.
 */
using Standfire.Engine.Rendering;
using Standfire.Game.Combat;
using Standfire.Game.Level;

namespace Standfire.Game.Tests.Content;

/// <summary>
/// Enemies and every projectile stand out from the floor of the room they fight in, for normal sight and under a
/// red-green colour-blindness simulation (the uncleared floor is red).
/// </summary>
[Collection(ShippedContentCollection.Name)]
public class ReadabilityTests
{
    // CIE76 distance in Lab; about 2 is just noticeable, past 30 the thing stands clear of its ground.
    private const double MinDistance = 30;

    public static TheoryData<int> Levels() => BuildContentTests.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Enemies_and_projectiles_stand_out_from_their_rooms_red_floor(int level)
    {
        using var host = ShippedContent.Host(level);
        host.Start();
        host.Step(3);
        var scene = host.ActiveScene!;
        var problems = new List<string>();

        var floors = new List<Color>();
        var enemies = new List<Enemy>();
        scene.FindComponents(enemies, includeInactive: true);
        foreach (var enemy in enemies)
        {
            // An enemy outside a room, or in a room without a coloured Floor child, gives null
            // here and is skipped.
            var floor = enemy.GetComponentInParent<Room>()?.Node.Find("Floor")?.SceneObject.GetComponent<MeshRenderer>()?.Color;
            if (floor is not { } ground)
            {
                continue;
            }

            floors.Add(ground);
            Check(enemy.SceneObject, ground, problems);
        }

        // Guards against an empty pass: had each enemy been skipped, nothing would have been
        // compared.
        Assert.NotEmpty(floors);
        var projectiles = new List<Component>();
        scene.FindComponents(projectiles, includeInactive: true);
        foreach (var projectile in projectiles)
        {
            if (projectile is Bullet or Rocket)
            {
                // A projectile isn't tied to one room, so it is checked against each floor colour
                // found above. That is why the enemy loop has to run first.
                foreach (var ground in floors.Distinct())
                {
                    Check(projectile.SceneObject, ground, problems);
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// Black and white differ by 100 in lightness. Each matrix row adds up to about 1, so greys
    /// stay grey and the same range holds for the simulated kinds of sight.
    /// </summary>
    [Theory]
    [InlineData("#7a3a3a", "#7a3a3a", 0, 1)]
    [InlineData("#000000", "#ffffff", 99, 101)]
    public void The_colour_distance_reads_zero_for_the_same_colour_and_about_100_for_black_on_white(string a, string b, double min, double max)
    {
        foreach (var vision in Sight.All)
        {
            Assert.InRange(Sight.Distance(Sight.Parse(a), Sight.Parse(b), vision), min, max);
        }
    }

    // The largest part of the object's models is what the eye finds first.
    private static void Check(SceneObject obj, Color ground, List<string> problems)
    {
        var renderers = new List<ModelRenderer>();
        obj.GetComponentsInChildren(renderers, includeInactive: true);
        ModelPart? largest = null;
        var size = 0f;
        foreach (var renderer in renderers)
        {
            var s = renderer.Node.LossyScale;
            foreach (var part in renderer.Model?.Parts ?? [])
            {
                // Volume as drawn, from the part's scale times the node's world scale: a 1 x 2 x 1
                // part on a node scaled by 0.5 gives 2 * 0.125 = 0.25. Abs keeps mirrored parts,
                // whose product may be negative, in the running.
                var v = MathF.Abs(part.Scale.X * part.Scale.Y * part.Scale.Z * s.X * s.Y * s.Z);
                if (v > size)
                {
                    size = v;
                    largest = part;
                }
            }
        }

        // An object with no model part of any volume has nothing to compare and adds no problem.
        if (largest is null)
        {
            return;
        }

        foreach (var vision in Sight.All)
        {
            var d = Sight.Distance(largest.Color, ground, vision);
            if (d < MinDistance)
            {
                problems.Add($"{obj.Name}: its largest part {largest.Color} is {d:0} from the floor {ground} in {vision} sight");
            }
        }
    }
}

/// <summary>Colour distance as seen with normal sight or with protanopia or deuteranopia (Machado 2009, full severity).</summary>
internal static class Sight
{
    /// <summary>
    /// These names are the keys of Matrices; one without a matrix would throw in Simulate.
    /// </summary>
    public static readonly string[] All = ["normal", "protan", "deutan"];

    /// <summary>
    /// Rows give the red, green and blue seen, columns the linear red, green and blue put in.
    /// Normal sight is the identity, so it takes the same path as the others.
    /// </summary>
    private static readonly Dictionary<string, double[,]> Matrices = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protan"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deutan"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
    };

    /// <summary>
    /// Expects '#' and six hex digits: in "#7a3a3a" the red is 0x7a = 122, and 122 / 255 is about
    /// 0.478.
    /// </summary>
    public static Color Parse(string hex) => new(
        Convert.ToInt32(hex.Substring(1, 2), 16) / 255f, Convert.ToInt32(hex.Substring(3, 2), 16) / 255f, Convert.ToInt32(hex.Substring(5, 2), 16) / 255f);

    public static double Distance(Color a, Color b, string vision)
    {
        var (l1, a1, b1) = Lab(Simulate(a, vision));
        var (l2, a2, b2) = Lab(Simulate(b, vision));
        return Math.Sqrt(((l1 - l2) * (l1 - l2)) + ((a1 - a2) * (a1 - a2)) + ((b1 - b2) * (b1 - b2)));
    }

    /// <summary>
    /// Undoes the sRGB curve, since the matrices work on linear light: 0.5 becomes about 0.214.
    /// </summary>
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static (double R, double G, double B) Simulate(Color c, string vision)
    {
        var m = Matrices[vision];
        double[] l = [Linear(c.R), Linear(c.G), Linear(c.B)];
        // Negative weights can push a result out of range, so it is clamped: pure blue gives
        // -0.204868 for red in protan sight, which becomes 0.
        double Row(int i) => Math.Clamp((m[i, 0] * l[0]) + (m[i, 1] * l[1]) + (m[i, 2] * l[2]), 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    private static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        // Dividing by 0.9505 and 1.089, the sums of the x and z weights, makes white come out as
        // 1, 1, 1 and so as L = 100.
        var x = ((0.4124 * c.R) + (0.3576 * c.G) + (0.1805 * c.B)) / 0.9505;
        var y = (0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B);
        var z = ((0.0193 * c.R) + (0.1192 * c.G) + (0.9505 * c.B)) / 1.089;
        // The straight piece near black makes F(0) = 16 / 116, so black gets L = 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : (7.787 * t) + (16.0 / 116);
        return ((116 * F(y)) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
