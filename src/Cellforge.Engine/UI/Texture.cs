namespace Cellforge.Engine;

/// <summary>
/// RGBA pixels held in memory (rows top to bottom), so sprites can be made and inspected headless. The window
/// backend uploads a texture the first time it is drawn and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    readonly byte[] pixels;

    public string name;
    public int width { get; }
    public int height { get; }
    public FilterMode filterMode = FilterMode.Bilinear;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }

    internal uint gpuId;
    internal int gpuVersion = -1;

    public Texture(string name, int width, int height)
    {
        if (width < 1 || height < 1)
        {
            Log.Warning($"Texture '{name}' of size {width}x{height}; using 1x1.");
            width = Math.Max(1, width);
            height = Math.Max(1, height);
        }
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture from colours listed row by row from the top; missing pixels are transparent.</summary>
    public static Texture FromPixels(string name, int width, int height, ReadOnlySpan<Color> colors)
    {
        var t = new Texture(name, width, height);
        if (colors.Length != t.width * t.height)
            Log.Warning($"Texture '{name}': {colors.Length} pixels for {t.width}x{t.height}.");
        int n = Math.Min(colors.Length, t.width * t.height);
        for (int i = 0; i < n; i++) t.Write(i, colors[i]);
        t.Apply();
        return t;
    }

    internal ReadOnlySpan<byte> rawPixels => pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Pixels outside the texture are ignored. Call <see cref="Apply"/> after a batch of changes.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Write(y * width + x, c);
    }

    public void Apply() => version++;

    void Write(int index, Color c)
    {
        int i = index * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
    }

    static byte ToByte(float v) => float.IsFinite(v) ? (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255) : (byte)0;

    public override string ToString() => $"Texture({name}, {width}x{height})";
}
