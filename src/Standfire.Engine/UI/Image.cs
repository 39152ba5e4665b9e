namespace Standfire.Engine.UI;

public enum ImageType
{
    Simple = 0,

    /// <summary>Only the share given by the fill amount is drawn.</summary>
    Filled = 1,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 2,
}

/// <summary>A sprite on a rectangle, tinted by the colour; a filled image shows only its fill amount.</summary>
public sealed class Image : Graphic
{
    [EditorField]
    private Sprite? _sprite;

    [EditorField]
    private ImageType _type;

    [EditorField]
    private FillMethod _fillMethod;

    [EditorField]
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public ImageType Type
    {
        get => _type;
        set => _type = value;
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    /// <summary>Share drawn, kept in 0..1: a ratio below 0 shows empty, above 1 full; NaN shows empty.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    // Content sets the field directly; keep it to the range the setter promises.
    protected internal override void OnCreated() => FillAmount = _fillAmount;
}
