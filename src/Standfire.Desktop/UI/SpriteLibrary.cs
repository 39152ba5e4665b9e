/*
 * Maps sprite names to arrays of shapes in the unit square and answers lookups against that static
 * table. A painter takes the span from Get and draws it in order, so later shapes cover earlier
 * ones, while IsStretched tells it whether to fill the target rectangle or keep the picture
 * square. Both treat a null or unknown name as the fallback box, so the two answers agree for the
 * same name. Get changes a plain HashSet when it meets an unknown name, so calls belong on one
 * thread at a time.
 */
using static Standfire.Desktop.UI.SpriteShape;

namespace Standfire.Desktop.UI;

/// <summary>
/// Every picture the UI shows, drawn from shapes and known by the sprite's name (case ignored). A name the library
/// does not know draws as a plain rounded box, and is reported once, so a typo in content shows instead of vanishing.
/// </summary>
public static class SpriteLibrary
{
    /// <summary>
    /// Must stay a key of Sprites: Get indexes the table with it directly, and a missing key would
    /// throw there.
    /// </summary>
    public const string Fallback = "rounded";

    /// <summary>
    /// Order inside an array is paint order. "panel" first lays a box of shade 0.55 over the whole
    /// square, then one of shade 1 from 0.015 to 0.985 across, which leaves a dark rim 0.015 wide
    /// at the sides; swapped, the rim would vanish. Entries are set through the indexer, so a
    /// repeated name replaces the earlier entry without an error.
    /// </summary>
    private static readonly Dictionary<string, SpriteShape[]> Sprites = new(StringComparer.OrdinalIgnoreCase)
    {
        ["square"] = [Box(0f, 0f, 1f, 1f)],
        ["rounded"] = [Box(0f, 0f, 1f, 1f, 0.35f)],
        ["panel"] = [Box(0f, 0f, 1f, 1f, 0.12f, 0.55f), Box(0.015f, 0.02f, 0.985f, 0.98f, 0.12f)],
        ["circle"] = [Circle(0.5f, 0.5f, 0.5f)],
        ["ring"] = [Ring(0.5f, 0.5f, 0.4f, 0.5f)],
        ["joystick-ring"] = [Circle(0.5f, 0.5f, 0.5f, 0.35f), Ring(0.5f, 0.5f, 0.45f, 0.5f)],
        ["joystick-knob"] = [Circle(0.5f, 0.5f, 0.5f, 0.7f), Circle(0.5f, 0.5f, 0.4f), Circle(0.42f, 0.6f, 0.14f, 1.6f)],
        ["coin"] =
        [
            Circle(0.5f, 0.5f, 0.48f, 0.7f), Circle(0.5f, 0.5f, 0.4f), Ring(0.5f, 0.5f, 0.3f, 0.34f, 0.75f),
            Box(0.44f, 0.3f, 0.56f, 0.7f, 0.5f, 0.75f), Circle(0.36f, 0.64f, 0.06f, 1.7f),
        ],
        ["key"] =
        [
            Ring(0.28f, 0.5f, 0.1f, 0.22f), Box(0.46f, 0.44f, 0.95f, 0.56f), Box(0.72f, 0.28f, 0.8f, 0.44f),
            Box(0.86f, 0.3f, 0.94f, 0.44f),
        ],
        ["heart"] = [Circle(0.32f, 0.64f, 0.22f), Circle(0.68f, 0.64f, 0.22f), Tri(0.11f, 0.58f, 0.5f, 0.1f, 0.89f, 0.58f), Circle(0.28f, 0.7f, 0.07f, 1.6f)],
        ["sword"] =
        [
            Tri(0.78f, 0.78f, 0.96f, 0.96f, 0.82f, 0.7f), Line(0.3f, 0.3f, 0.82f, 0.82f, 0.12f, 1.3f),
            Line(0.16f, 0.38f, 0.38f, 0.16f, 0.09f, 0.6f), Line(0.12f, 0.12f, 0.28f, 0.28f, 0.1f, 0.5f),
        ],
        ["clone"] =
        [
            Circle(0.62f, 0.74f, 0.14f, 0.55f), Box(0.42f, 0.12f, 0.82f, 0.56f, 0.5f, 0.55f),
            Circle(0.4f, 0.66f, 0.15f), Box(0.18f, 0.04f, 0.62f, 0.5f, 0.5f),
        ],
        ["speed"] =
        [
            Tri(0.58f, 0.96f, 0.2f, 0.44f, 0.5f, 0.44f), Tri(0.42f, 0.04f, 0.8f, 0.56f, 0.5f, 0.56f),
            Box(0.38f, 0.42f, 0.62f, 0.58f),
        ],
        ["radius"] =
        [
            Ring(0.5f, 0.5f, 0.4f, 0.48f), Circle(0.5f, 0.5f, 0.08f), Line(0.5f, 0.5f, 0.82f, 0.72f, 0.06f, 0.8f),
        ],
        ["fire-rate"] =
        [
            Box(0.1f, 0.1f, 0.26f, 0.62f, 0.2f), Circle(0.18f, 0.62f, 0.08f, 1.3f),
            Box(0.42f, 0.1f, 0.58f, 0.74f, 0.2f), Circle(0.5f, 0.74f, 0.08f, 1.3f),
            Box(0.74f, 0.1f, 0.9f, 0.86f, 0.2f), Circle(0.82f, 0.86f, 0.08f, 1.3f),
        ],
        ["vibration-on"] =
        [
            Box(0.32f, 0.08f, 0.68f, 0.92f, 0.3f), Box(0.37f, 0.2f, 0.63f, 0.8f, 0.2f, 0.45f),
            Line(0.2f, 0.3f, 0.2f, 0.7f, 0.06f), Line(0.08f, 0.38f, 0.08f, 0.62f, 0.06f),
            Line(0.8f, 0.3f, 0.8f, 0.7f, 0.06f), Line(0.92f, 0.38f, 0.92f, 0.62f, 0.06f),
        ],
        ["vibration-off"] =
        [
            Box(0.32f, 0.08f, 0.68f, 0.92f, 0.3f, 0.6f), Box(0.37f, 0.2f, 0.63f, 0.8f, 0.2f, 0.35f),
            Line(0.12f, 0.12f, 0.88f, 0.88f, 0.1f),
        ],
        ["restart"] = [Ring(0.5f, 0.5f, 0.26f, 0.4f, 1f, 60f, 360f), Tri(0.58f, 0.98f, 0.58f, 0.56f, 0.86f, 0.8f)],
        ["play"] = [Tri(0.22f, 0.1f, 0.22f, 0.9f, 0.88f, 0.5f)],
        ["pause"] = [Box(0.22f, 0.15f, 0.42f, 0.85f, 0.3f), Box(0.58f, 0.15f, 0.78f, 0.85f, 0.3f)],
        ["gear"] =
        [
            Ring(0.5f, 0.5f, 0.16f, 0.36f), Box(0.43f, 0.02f, 0.57f, 0.98f, 0.3f), Box(0.02f, 0.43f, 0.98f, 0.57f, 0.3f),
            Line(0.17f, 0.17f, 0.83f, 0.83f, 0.14f), Line(0.17f, 0.83f, 0.83f, 0.17f, 0.14f), Circle(0.5f, 0.5f, 0.14f, 0.3f),
        ],
        ["skull"] =
        [
            Circle(0.5f, 0.58f, 0.36f), Box(0.3f, 0.1f, 0.7f, 0.4f, 0.3f), Circle(0.36f, 0.56f, 0.1f, 0.2f),
            Circle(0.64f, 0.56f, 0.1f, 0.2f), Tri(0.5f, 0.44f, 0.45f, 0.34f, 0.55f, 0.34f, 0.2f),
        ],
        ["door"] = [Box(0.2f, 0.02f, 0.8f, 0.98f, 0.15f, 0.7f), Box(0.28f, 0.08f, 0.72f, 0.9f, 0.1f), Circle(0.64f, 0.48f, 0.05f, 0.4f)],
    };

    /// <summary>
    /// A new sprite meant to fill a wide or tall rectangle has to be listed here as well as in
    /// Sprites, or it is drawn centred in a square.
    /// </summary>
    private static readonly HashSet<string> Stretched = new(StringComparer.OrdinalIgnoreCase) { "square", "rounded", "panel" };

    /// <summary>
    /// Ignores case like the table, so two spellings of one unknown name that differ only in case
    /// give a single warning.
    /// </summary>
    private static readonly HashSet<string> Reported = new(StringComparer.OrdinalIgnoreCase);

    public static IEnumerable<string> Names => Sprites.Keys;

    /// <summary>Boxes stretch to their rectangle; icons keep their shape, centred in it.</summary>
    public static bool IsStretched(string? name) => name is null || Stretched.Contains(name) || !Sprites.ContainsKey(name);

    /// <summary>
    /// Unlike Get and IsStretched, this needs a non-null name, since ContainsKey throws on null; it
    /// also reports nothing.
    /// </summary>
    public static bool Contains(string name) => Sprites.ContainsKey(name);

    /// <summary>The shapes of a sprite, or of the fallback for a name the library does not know.</summary>
    public static ReadOnlySpan<SpriteShape> Get(string? name)
    {
        // The null test comes first because TryGetValue throws on a null key.
        if (name is not null && Sprites.TryGetValue(name, out var shapes))
        {
            // The span looks straight into the table's array, so a lookup of a known name copies
            // nothing.
            return shapes;
        }

        // Add returns true only for a name not yet in the set, so a sprite asked for on each frame
        // logs once. Null gets the fallback silently.
        if (name is not null && Reported.Add(name))
        {
            Standfire.Engine.Log.Warning($"UI: no sprite is drawn by the name '{name}'; a plain box stands in (known: {string.Join(", ", Sprites.Keys)}).");
        }

        return Sprites[Fallback];
    }
}
