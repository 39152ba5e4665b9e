/*
 * Checks what ContentValidator.Check reports for content with faults, and that harmless content
 * passes. Each test writes JSON into its own ContentFolder, runs Check on the folder's root with
 * the test assemblies, and reads the Errors and Warnings of the report. An error carries the file,
 * line, object path, JSON path and message, and the tests pin these separately or through
 * ToString. The folder is disposed with the test, so no state passes from one test to the next.
 */
using System.Text;
using Standfire.Engine.Content;

namespace Standfire.Engine.Tests.Content;

/// <summary>What `validate` prints beside the JSON path: the line and the names of the objects, and warnings apart.</summary>
public class ContentReportTests
{
    /// <summary>
    /// Has a Probe on the root and another on the child Lid, so an override can address either:
    /// "Probe" means the root's and "Lid:Probe" the child's.
    /// </summary>
    private const string Crate = """
        { "components": [ { "type": "Probe" } ], "children": [ { "name": "Lid", "components": [ { "type": "Probe" } ] } ] }
        """;

    [Fact]
    public void An_error_deep_in_a_level_names_its_line_and_the_objects_it_lies_in()
    {
        using var folder = new ContentFolder().Write("Templates/Crate.json", Crate).Scene("""
            {
              "objects": [
                { "name": "Lights" },
                { "name": "Level", "children": [
                  { "name": "Room1" },
                  { "name": "Room2", "children": [
                    { "name": "Floor" },
                    { "template": "Templates/Crate", "name": "Gunner1",
                      "overrides": { "Lid:Probe": { "_count": "x" } } },
                    { "template": "Templates/Crate",
                      "overrides": { "Probe": { "_speed": true } } }
                  ] }
                ] }
              ]
            }
            """);

        var errors = ContentValidator.Check(folder.Root, ContentFolder.Assemblies).Errors.Select(e => $"{e.File}:{e.Line}: {e.ObjectPath}: {e.JsonPath}").ToArray();

        // An object without a name of its own goes by its template's file name, hence
        // Level/Room2/Crate for the second one. A key with a colon is quoted in brackets in the
        // JSON path, while a plain key follows a dot. Both errors lie in the scene that holds the
        // overrides, not in the template.
        Assert.Equal(
            [
                "Scenes/Main.json:9: Level/Room2/Gunner1: $.objects[1].children[1].children[1].overrides['Lid:Probe']._count",
                "Scenes/Main.json:11: Level/Room2/Crate: $.objects[1].children[1].children[2].overrides.Probe._speed",
            ],
            errors);
    }

    [Fact]
    public void An_error_in_a_template_names_the_template_root_and_the_child()
    {
        using var folder = new ContentFolder()
            .Write("Templates/Bad.json", "{\n  \"children\": [\n    { \"name\": \"Lid\",\n      \"components\": [ { \"type\": \"Nope\" } ] }\n  ]\n}")
            .Scene("""{ "objects": [ { "template": "Templates/Bad" } ] }""");

        var error = Assert.Single(ContentValidator.Check(folder.Root, ContentFolder.Assemblies).Errors);

        Assert.StartsWith("Templates/Bad.json:4: Bad/Lid: $.children[0].components[0].type: unknown component type 'Nope'", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The valid text before the bad bytes, up to and including the A, is 27 bytes long (0 to 26),
    /// so the first bad byte has offset 27 in each case.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 }, 27)] // a lead byte whose follower is not one
    [InlineData(new byte[] { 0xFF }, 27)]
    [InlineData(new byte[] { 0xE2, 0x82 }, 27)] // cut short by the closing quote
    public void Invalid_utf8_is_an_error_naming_the_byte_offset(byte[] bad, int offset)
    {
        using var folder = new ContentFolder();
        // Built as bytes and written raw, because encoding a string could not produce these
        // invalid sequences.
        var bytes = new List<byte>(Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"A"));
        bytes.AddRange(bad);
        bytes.AddRange(Encoding.UTF8.GetBytes("\" } ] }"));
        Directory.CreateDirectory(Path.Combine(folder.Root, "Scenes"));
        File.WriteAllBytes(Path.Combine(folder.Root, "Scenes", "Main.json"), [.. bytes]);

        var error = Assert.Single(ContentValidator.Check(folder.Root, ContentFolder.Assemblies).Errors);

        Assert.Equal("Scenes/Main.json", error.File);
        Assert.Contains($"not valid UTF-8 at byte offset {offset}", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_is_not_an_error()
    {
        using var folder = new ContentFolder();
        Directory.CreateDirectory(Path.Combine(folder.Root, "Scenes"));
        // The three leading bytes are the UTF-8 byte order mark. The Ä after it takes two bytes,
        // so valid text beyond ASCII is covered as well.
        File.WriteAllBytes(Path.Combine(folder.Root, "Scenes", "Main.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Ä" } ] }""")]);

        Assert.Empty(ContentValidator.Check(folder.Root, ContentFolder.Assemblies).Errors);
    }

    [Fact]
    public void A_template_nothing_else_places_or_names_is_a_warning_not_an_error()
    {
        // Used is placed by the scene and Named is named by a value inside Used, so both count as
        // needed. Lonely is named only by itself, which does not count.
        using var folder = new ContentFolder()
            .Write("Templates/Used.json", """{ "components": [ { "type": "Probe", "values": { "_spawn": { "template": "Templates/Named" } } } ] }""")
            .Write("Templates/Named.json", """{ }""")
            .Write("Templates/Lonely.json", """{ "components": [ { "type": "Probe", "values": { "_spawn": { "template": "Templates/Lonely" } } } ] }""")
            .Scene("""{ "objects": [ { "template": "Templates/Used" } ] }""");

        var report = ContentValidator.Check(folder.Root, ContentFolder.Assemblies);

        Assert.Empty(report.Errors);
        var warning = Assert.Single(report.Warnings);
        Assert.Equal("Templates/Lonely.json", warning.File);
        Assert.Contains("no scene or other template places or names this template", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fault_of_a_level_rule_is_reported_against_the_project_and_the_check_goes_on()
    {
        using var folder = new ContentFolder().Scene("""{ "objects": [ { "name": "A" } ] }""");

        // The third argument is a level rule that throws. The exception must not escape from
        // Check: it becomes one error against the project file, with the exception's type and
        // message in its text.
        var report = ContentValidator.Check(folder.Root, ContentFolder.Assemblies, _ => throw new InvalidOperationException("boom"));

        var error = Assert.Single(report.Errors);
        Assert.Equal(ContentProject.ProjectFileName, error.File);
        Assert.Contains("could not be checked: InvalidOperationException: boom", error.Message, StringComparison.Ordinal);
    }
}
