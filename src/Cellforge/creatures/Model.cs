namespace Cellforge;

/// <summary>Tints a renderer once on the first frame and holds its transform's tweens while the object is inactive.</summary>
public sealed class Model : Behaviour
{
    public MeshRenderer rend = null!;
    public Color color = Color.White;

    protected override void Start()
    {
        var c = color;
        var w = Color.White;
        float dr = c.r - w.r, dg = c.g - w.g, db = c.b - w.b, da = c.a - w.a;
        // White means "leave the material's own colour alone".
        if (dr * dr + dg * dg + db * db + da * da >= 1e-10f) SetColor(color);
    }

    public void SetColor(Color c)
    {
        if (rend is null) return;
        var block = new MaterialPropertyBlock();
        block.SetColor(MeshRenderer.ColorProperty, c);
        rend.SetPropertyBlock(block);
    }

    protected override void OnDisable() => Tweens.Pause(transform);

    protected override void OnEnable() => Tweens.Play(transform);
}
