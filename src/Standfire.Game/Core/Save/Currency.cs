namespace Main;

/// <summary>The coins owned. The field name is the save file's member name.</summary>
public record struct Currency
{
    public int Money;
}
