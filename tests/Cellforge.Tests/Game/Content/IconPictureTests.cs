/*
 * Guards the look of the sprites by hashing their pixels and comparing the result with recorded
 * numbers. Fold reads a sprite's texture and returns a 64-bit hash. One theory finds general
 * sprites by name through the sprites table, the other asks UpgradeIcons for the picture of an
 * upgrade type. A picture changed on purpose needs its new number recorded in the matching row.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Content;

/// <summary>
/// The painted icons byte for byte: each picture's pixels fold into one number, recorded from the icons as they
/// shipped, so a change to the shape kit or a glyph that moves a single pixel shows here.
/// </summary>
public sealed class IconPictureTests
{
    /// <summary>
    /// This is the 64-bit FNV-1a hash: each byte is XORed in first and then multiplied. The result
    /// depends on order, so the row-by-row walk and the red, green, blue, alpha sequence must stay,
    /// or the recorded numbers stop matching.
    /// </summary>
    static ulong Fold(Sprite sprite)
    {
        var t = sprite.texture;
        ulong h = 14695981039346656037UL;
        for (int y = 0; y < t.height; y++)
        for (int x = 0; x < t.width; x++)
        {
            var c = t.GetPixel(x, y);
            foreach (float v in new[] { c.r, c.g, c.b, c.a })
            {
                // Channels are compared as bytes, so 0.5 becomes 127.5 and rounds to 128. A float
                // change too small to alter the byte does not change the hash.
                h ^= (byte)MathF.Round(v * 255f);
                // The product is meant to overflow and wrap at 64 bits.
                h *= 1099511628211UL;
            }
        }
        return h;
    }

    /// <summary>
    /// The values are functions, so a sprite is fetched only when its own case runs. A name in the
    /// theory without an entry here fails on the lookup.
    /// </summary>
    static readonly Dictionary<string, Func<Sprite>> sprites = new()
    {
        ["Coin"] = () => Sprites.Coin, ["Dna"] = () => Sprites.Dna, ["Hand"] = () => Sprites.Hand,
        ["Plus"] = () => Sprites.Plus, ["Undo"] = () => Sprites.Undo, ["Play"] = () => Sprites.Play,
        ["Gear"] = () => Sprites.Gear, ["Video"] = () => Sprites.Video, ["Boss"] = () => Sprites.Boss,
        ["Star"] = () => Sprites.Star,
        ["SwordIcon"] = () => StatLayout.SwordIcon, ["BowIcon"] = () => StatLayout.BowIcon,
        ["ElectroIcon"] = () => StatLayout.ElectroIcon,
    };

    [Theory]
    [InlineData("Coin", 4768321160537933250UL)]
    [InlineData("Dna", 6201755078253837942UL)]
    [InlineData("Hand", 13880266540876786434UL)]
    [InlineData("Plus", 4101831342365099829UL)]
    [InlineData("Undo", 7655107381941643234UL)]
    [InlineData("Play", 1740349172905215029UL)]
    [InlineData("Gear", 12249281750745172245UL)]
    [InlineData("Video", 7665579858405716717UL)]
    [InlineData("Boss", 17138897378661018661UL)]
    [InlineData("Star", 16179155845281514265UL)]
    [InlineData("SwordIcon", 1883271686432818143UL)]
    [InlineData("BowIcon", 7622771518806914937UL)]
    [InlineData("ElectroIcon", 15634638917187067128UL)]
    public void A_sprite_keeps_its_pixels(string name, ulong expected) =>
        Assert.Equal(expected, Fold(sprites[name]()));

    /// <summary>
    /// CollectionRange and Locator expect the same number because they show the same picture; a
    /// change to it must update both rows.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.Sword, 12186814982702978733UL)]
    [InlineData(UpgradeType.Bow, 8013078256963860633UL)]
    [InlineData(UpgradeType.Shield, 2601235350802867322UL)]
    [InlineData(UpgradeType.Electro, 10910397724620580629UL)]
    [InlineData(UpgradeType.Move, 3814527717923711829UL)]
    [InlineData(UpgradeType.CollectionRange, 676887871565053768UL)]
    [InlineData(UpgradeType.SwordLength, 5375699093811334313UL)]
    [InlineData(UpgradeType.Locator, 676887871565053768UL)]
    [InlineData(UpgradeType.MultiShot, 4610277936570539824UL)]
    [InlineData(UpgradeType.ThroughShot, 2444090057810583128UL)]
    [InlineData(UpgradeType.MultiShock, 18382196808647047631UL)]
    [InlineData(UpgradeType.Cannon, 13139218216106037277UL)]
    [InlineData(UpgradeType.ExplosionRadius, 10689888121008514517UL)]
    [InlineData(UpgradeType.Aura, 7398261640772791251UL)]
    [InlineData(UpgradeType.BlobLauncher, 12199120748232328482UL)]
    [InlineData(UpgradeType.DroneLauncher, 4065902404147174896UL)]
    public void An_upgrade_icon_keeps_its_pixels(UpgradeType type, ulong expected) =>
        Assert.Equal(expected, Fold(UpgradeIcons.For(type)));
}
