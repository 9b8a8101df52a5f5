namespace Cellforge.Engine;

/// <summary>The sprites a label's <c>&lt;sprite=N&gt;</c> tags refer to, by index.</summary>
public sealed class SpriteAsset
{
    /// <summary>Used by every label that has no asset of its own.</summary>
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    public static SpriteAsset? defaultAsset;

    public readonly string name;
    public readonly List<Sprite> sprites = new();

    public SpriteAsset(string name, params Sprite[] sprites)
    {
        this.name = name;
        this.sprites.AddRange(sprites);
    }

    public Sprite? Get(int index) => (uint)index < (uint)sprites.Count ? sprites[index] : null;
}
