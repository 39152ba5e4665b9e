namespace Standfire.Engine.UI;

public enum TextAlignment
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}

/// <summary>A line of text on a rectangle: text, colour, size and where in the rectangle it sits.</summary>
public sealed class TextLabel : Graphic
{
    [EditorField]
    private string _text = string.Empty;

    [EditorField]
    private TextAlignment _alignment = TextAlignment.Left;

    [EditorField]
    private float _fontSize = 24f;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value;
    }
}
