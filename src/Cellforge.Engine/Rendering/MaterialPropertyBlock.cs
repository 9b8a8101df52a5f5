namespace Cellforge.Engine;

/// <summary>
/// A reusable set of material values ("_Color", "_Glow") to apply to several renderers at once with
/// <see cref="MeshRenderer.SetPropertyBlock"/>. Only the values set since the last <see cref="Clear"/> are applied.
/// </summary>
public sealed class MaterialPropertyBlock
{
    Color color = Color.White;
    float glow;

    public bool hasColor { get; private set; }
    public bool hasGlow { get; private set; }
    public bool isEmpty => !hasColor && !hasGlow;

    public void SetColor(string property, Color value)
    {
        if (property != MeshRenderer.ColorProperty) { MaterialProperties.WarnUnknown(property, "colour"); return; }
        color = value;
        hasColor = true;
    }

    public void SetFloat(string property, float value)
    {
        if (property != MeshRenderer.GlowProperty) { MaterialProperties.WarnUnknown(property, "float"); return; }
        glow = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
        hasGlow = true;
    }

    public Color GetColor(string property) => property == MeshRenderer.ColorProperty ? color : Color.White;
    public float GetFloat(string property) => property == MeshRenderer.GlowProperty ? glow : 0f;

    public void Clear()
    {
        hasColor = hasGlow = false;
        color = Color.White;
        glow = 0f;
    }
}
