namespace Standfire.Engine.Content;

/// <summary>
/// Base of data assets stored as content files (enemy stats, sound descriptions). Public fields, public settable
/// properties and members marked [EditorField] are set from the file's "values".
/// </summary>
public abstract class ContentAsset
{
    /// <summary>The asset's path relative to the content root, without ".json" ("Resources/Stats/Level1/Pistol/Stats").</summary>
    public string ContentPath { get; internal set; } = string.Empty;

    public override string ToString() => $"{GetType().Name} {ContentPath}";
}
