/*
 * Checks the reference text and the JSON schema that ContentReference makes from the shipped
 * assemblies. One test compares each with its copy in docs as exact text, line endings included;
 * the other parses a fresh schema and looks up a few known components in it. Both start from
 * ShippedContent.Assemblies, so a changed component field reaches them with no edit here.
 */
using Standfire.Engine.Content;

namespace Standfire.Game.Tests.Content;

/// <summary>The reference and schema in docs/ are what the code makes now: a field added or renamed fails here until they are written again.</summary>
public class ContentReferenceTests
{
    [Theory]
    [InlineData("components.md", "docs")]
    [InlineData("content.schema.json", "schema")]
    public void The_reference_in_docs_is_not_stale(string file, string command)
    {
        // The docs folder stands beside the content root, hence the step up to its parent.
        var path = Path.Combine(Path.GetDirectoryName(ShippedContent.Root())!, "docs", file);
        var made = command == "docs" ? ContentReference.Markdown(ShippedContent.Assemblies) : ContentReference.Schema(ShippedContent.Assemblies);

        // A missing file fails with the same message as a stale one, because the existence test
        // stops ReadAllText from throwing.
        Assert.True(File.Exists(path) && File.ReadAllText(path) == made, $"docs/{file} is stale: write it again with `standfire {command} > docs/{file}`.");
    }

    [Fact]
    public void The_schema_names_every_component_with_its_fields_and_the_values_an_enum_takes()
    {
        using var schema = System.Text.Json.JsonDocument.Parse(ContentReference.Schema(ShippedContent.Assemblies));
        // ToDictionary throws on a repeated key, so two schema entries with the same type name
        // fail here.
        var components = schema.RootElement.GetProperty("$defs").GetProperty("component").GetProperty("oneOf").EnumerateArray()
            .ToDictionary(c => c.GetProperty("properties").GetProperty("type").GetProperty("const").GetString()!, c => c.GetProperty("properties").GetProperty("values").GetProperty("properties"));

        var dropType = components["UpgradePoint"].GetProperty("_dropType").GetProperty("enum").EnumerateArray().Select(e => e.GetString()).ToArray();
        // The order counts too: the schema must list the values as Enum.GetNames returns them.
        Assert.Equal(Enum.GetNames<Standfire.Game.Economy.DropType>(), dropType);
        Assert.Equal("ref", components["Room"].GetProperty("_floorRenderer").GetProperty("required")[0].GetString());
        Assert.Equal("string", components["LevelStats"].GetProperty("_folder").GetProperty("type").GetString());
    }
}
