namespace Cellforge.Engine;

/// <summary>A sprite (or a plain colour when <see cref="sprite"/> is null) filling the object's rectangle.</summary>
public sealed class Image : Graphic
{
    float fillAmountValue = 1f;

    public Sprite? sprite;
    public ImageType type;
    public FillMethod fillMethod;
    public FillOrigin fillOrigin;
    /// <summary>Radial fills sweep clockwise from <see cref="fillOrigin"/> when true.</summary>
    public bool fillClockwise = true;
    /// <summary>Keeps the sprite's proportions, centred in the rectangle (simple images).</summary>
    public bool preserveAspect;

    /// <summary>The drawn part of a <see cref="ImageType.Filled"/> image, 0 to 1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = UnitValue.Of(value, this, "a fill amount");
    }

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (rt is null || sprite is null) return;
        rt.sizeDelta = sprite.size;
    }
}
