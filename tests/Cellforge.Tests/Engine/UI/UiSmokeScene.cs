using System.Numerics;
using System.Runtime.CompilerServices;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>
/// UI for the window smoke scene: a bottom panel with an image, a slider and a label with a coloured word and an
/// inline sprite. Hooked into the smoke scene for the whole test run, so every window screenshot shows it; it keeps
/// to the bottom of the screen, clear of the renderer's own checks.
/// </summary>
static class UiSmokeScene
{
    public static readonly Color panelColor = new(0.08f, 0.09f, 0.12f, 0.85f);
    public static readonly Color wordColor = new(1f, 0.25f, 0.25f);
    public static readonly Color fillColor = new(0.2f, 0.85f, 1f);
    public static readonly Color coinColor = new(1f, 0.8f, 0.1f);
    public static readonly Color badgeColor = new(0.55f, 0.3f, 0.95f);
    public const string label = "Level <color=#FF4040>red</color> <sprite=0> 25 Ж";

    public static Text? lastLabel;
    public static Slider? lastSlider;
    public static Image? lastBadge;

#pragma warning disable CA2255 // the hook must be in place whichever test opens the window first
    [ModuleInitializer]
    internal static void Install() => SmokeScene.extraSetup += Build;
#pragma warning restore CA2255

    public static void Build(World world)
    {
        var canvas = UiFactory.Canvas("Smoke UI", sortingOrder: 10);
        world.Add(canvas.gameObject);
        var panel = UiFactory.Image(canvas.transform, "Panel", new Vector2(0.5f, 0), new Vector2(0, 30),
            new Vector2(1020, 420), panelColor, Sprite.RoundedRect(40), ImageType.Sliced);

        lastBadge = UiFactory.Image(panel.transform, "Badge", new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 150),
            badgeColor, Sprite.Circle);

        var coin = Sprite.MakeRing("SmokeCoin", 0.45f);
        lastLabel = UiFactory.Label(panel.transform, "Label", label, new Vector2(0, 1), new Vector2(220, -40),
            new Vector2(760, 150), 64, Color.White, TextAnchor.MiddleLeft);
        lastLabel.spriteAsset = new SpriteAsset("Smoke icons", coin);
        lastLabel.color = Color.White;

        lastSlider = UiFactory.Slider(panel.transform, "Slider", new Vector2(0.5f, 0), new Vector2(0, 70),
            new Vector2(900, 56), new Color(0.3f, 0.32f, 0.38f), fillColor);
        lastSlider.value = 0.65f;
        // The coin is tinted through its own sprite colour: bake it into a copy so the check can find it.
        Tint(coin.texture, coinColor);
    }

    static void Tint(Texture t, Color c)
    {
        for (int y = 0; y < t.height; y++)
        for (int x = 0; x < t.width; x++)
        {
            var p = t.GetPixel(x, y);
            t.SetPixel(x, y, new Color(c.r, c.g, c.b, p.a));
        }
        t.Apply();
    }
}
