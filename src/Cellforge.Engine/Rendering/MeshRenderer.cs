namespace Cellforge.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's transform with the lit material. Material properties are per object:
/// "_Color" (<see cref="color"/>) and "_Glow" (<see cref="glow"/>, 0 plain, 1 brightened toward white). Draws while
/// enabled and its object is active; renderers of one mesh are drawn together in one instanced call.
/// </summary>
public sealed class MeshRenderer : Component, IRenderSlot
{
    public const string ColorProperty = "_Color";
    public const string GlowProperty = "_Glow";

    public Mesh? mesh;
    public Color color = Color.White;
    float glowValue;
    /// <summary>Kept for content that sets it; the renderer draws no shadows.</summary>
    public bool castShadows;

    internal int renderSlot = -1;
    /// <summary>Its object's transform, kept while registered: the gather reads it without going through the object.</summary>
    internal Transform? drawnTransform;
    ref int IRenderSlot.slot => ref renderSlot;
    RenderWorld? registeredIn;

    /// <summary>0 plain; 1 clearly brightened; larger values brighten further. Non-finite values read as 0.</summary>
    public float glow
    {
        get => glowValue;
        set => glowValue = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Drawn after opaque objects, one by one, when the colour's alpha is below 1.</summary>
    public bool isTransparent => color.a < 0.999f;

    public void SetColor(string property, Color value)
    {
        if (property == ColorProperty) color = value;
        else MaterialProperties.WarnUnknown(property, "colour");
    }

    public void SetFloat(string property, float value)
    {
        if (property == GlowProperty) glow = value;
        else MaterialProperties.WarnUnknown(property, "float");
    }

    public Color GetColor(string property)
    {
        if (property == ColorProperty) return color;
        MaterialProperties.WarnUnknown(property, "colour");
        return Color.White;
    }

    public float GetFloat(string property)
    {
        if (property == GlowProperty) return glowValue;
        MaterialProperties.WarnUnknown(property, "float");
        return 0f;
    }

    /// <summary>Applies every value the block holds; values it does not hold are left alone.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) return;
        if (block.hasColor) color = block.GetColor(ColorProperty);
        if (block.hasGlow) glow = block.GetFloat(GlowProperty);
    }

    /// <summary>Copies this renderer's current values into <paramref name="block"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        block.SetColor(ColorProperty, color);
        block.SetFloat(GlowProperty, glowValue);
    }

    protected override void OnEnable()
    {
        registeredIn = gameObject.scene?.Get<RenderWorld>();
        drawnTransform = transform;
        registeredIn?.Register(this);
    }

    protected override void OnDisable()
    {
        registeredIn?.Unregister(this);
        registeredIn = null;
    }
}
