/*
 * Checks the meshes built from images, and the sprites and textures behind them. Build runs the
 * geometry code on an image and a rectangle with no world or canvas, and tests then compare area,
 * quad count or single vertices with figures worked out by hand. Partial radial fills have no
 * simple formula on a wide box, so PieArea estimates them by sampling. The later tests cover input
 * handling, where a LogCapture counts the warnings that bad values cause.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>The quads an image turns into: fills cover the right share, slices keep their corners.</summary>
public class ImageGeometryTests
{
    /// <summary>
    /// Spans -100 to 100 and -50 to 50, so its centre is the origin. PieArea relies on this when it
    /// takes angles straight from x and y.
    /// </summary>
    static readonly Rect box = new(-100, -50, 200, 100);

    static UiMesh Build(Image image, Rect? rect = null)
    {
        var mesh = new UiMesh();
        UiGeometry.BuildImage(image, rect ?? box, mesh);
        return mesh;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.6f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.6f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.25f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, 0.75f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, 0.999f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.125f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0f)]
    public void Filled_images_cover_their_fill_amount_of_the_rectangle(FillMethod method, FillOrigin origin, float amount)
    {
        var image = new Image { type = ImageType.Filled, fillMethod = method, fillOrigin = origin, fillAmount = amount };
        var mesh = Build(image);
        // Straight fills are proportional: 0.3 of the 200 by 100 box is 6,000 square units.
        float expected = box.width * box.height * amount;
        // Radial pies on a 2:1 box are not proportional to angle except at the quarter marks and the octants of a
        // square; compare against the exact pie area instead.
        if (method == FillMethod.Radial360) expected = PieArea(origin, amount);
        // The sampled pie is good to a fraction of a percent of the box.
        Assert.InRange(mesh.Area() - expected, -20f, 20f);
    }

    /// <summary>Area of the pie by brute force: sample the box on a fine grid.</summary>
    static float PieArea(FillOrigin origin, float amount)
    {
        // Degrees counted anticlockwise from the positive x axis, matching Atan2; the remaining
        // origin, the bottom, is 270.
        float start = origin switch
        {
            FillOrigin.Right => 0, FillOrigin.Top => 90, FillOrigin.Left => 180, _ => 270,
        };
        int inside = 0, n = 0;
        // Starting a quarter unit in puts samples at the centres of half-unit cells, 400 by 200 of
        // them. None falls on the centre point, where the angle would be meaningless.
        for (float y = box.yMin + 0.25f; y < box.yMax; y += 0.5f)
        for (float x = box.xMin + 0.25f; x < box.xMax; x += 0.5f)
        {
            n++;
            float a = MathF.Atan2(y, x) * 180f / MathF.PI;
            // The remainder keeps the sign of its left side in C#, so 360 is added and the
            // remainder taken again. From the top, a point on the left at 180 gives 90 - 180 =
            // -90, which becomes 270.
            float clockwise = ((start - a) % 360 + 360) % 360;
            if (clockwise < amount * 360f) inside++;
        }
        return box.width * box.height * inside / n;
    }

    /// <summary>
    /// A quarter of a 100 by 100 square is 2,500. Checking vertices as well as area matters,
    /// because a quarter drawn in another corner would have the same area. Reversing the direction
    /// must move it to the left half.
    /// </summary>
    [Fact]
    public void A_radial_quarter_from_the_top_clockwise_is_the_upper_right_of_a_square()
    {
        var image = new Image { type = ImageType.Filled, fillMethod = FillMethod.Radial360, fillOrigin = FillOrigin.Top,
            fillAmount = 0.25f };
        var mesh = Build(image, new Rect(-50, -50, 100, 100));
        for (int i = 0; i < mesh.count; i++)
        {
            var p = mesh.vertices[i].position;
            Assert.True(p.X >= -0.001f && p.Y >= -0.001f, $"vertex {p} outside the upper-right quarter");
        }
        Assert.Equal(2500f, mesh.Area(), 1);
        image.fillClockwise = false;
        mesh = Build(image, new Rect(-50, -50, 100, 100));
        for (int i = 0; i < mesh.count; i++) Assert.True(mesh.vertices[i].position.X <= 0.001f);
    }

    [Fact]
    public void Sliced_images_keep_their_corner_size_on_any_rectangle()
    {
        var sprite = Sprite.RoundedRect(10); // 24x24 pixels, borders of 12
        var image = new Image { type = ImageType.Sliced, sprite = sprite };
        var mesh = Build(image, new Rect(0, 0, 300, 60));
        // The borders use up all 24 pixels and leave no middle in the sprite, yet all nine quads
        // are still expected.
        Assert.Equal(9, mesh.quadCount);
        // Top-left corner quad: 12x12 units, showing the sprite's top-left 12x12 pixels.
        var v = mesh.vertices;
        // Vertex 0 is the top-left corner of a quad and vertex 2 the bottom-right. Positions grow
        // upwards while texture coordinates grow downwards, and 12 of 24 pixels gives 0.5.
        Assert.Equal(new Vector2(0, 60), v[0].position);
        Assert.Equal(new Vector2(12, 48), v[2].position);
        Assert.Equal(new Vector2(0, 0), v[0].uv);
        Assert.Equal(0.5f, v[2].uv.X, 4);
        Assert.Equal(300f * 60f, mesh.Area(), 1);

        // Too small for both borders: they shrink together and still cover the rectangle.
        mesh = Build(image, new Rect(0, 0, 12, 12));
        // Borders of 12 on each side need 24 units but only 12 exist. The area would differ from
        // 144 if the corners overlapped or spilled out.
        Assert.Equal(144f, mesh.Area(), 1);
    }

    /// <summary>
    /// A sprite twice as tall as it is wide is limited by the box height of 100, so it becomes 50
    /// wide and runs from -25 to 25.
    /// </summary>
    [Fact]
    public void Preserve_aspect_fits_and_centres_the_sprite()
    {
        var sprite = Sprite.FromPixels("TestTall", 1, 2, new Color[2]);
        var image = new Image { sprite = sprite, preserveAspect = true };
        var mesh = Build(image);
        Assert.Equal(new Vector2(-25, 50), mesh.vertices[0].position);
        Assert.Equal(new Vector2(25, -50), mesh.vertices[2].position);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_NaN_is_refused()
    {
        using var log = new LogCapture();
        var image = new Image { fillAmount = 3f };
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = -1f;
        Assert.Equal(0f, image.fillAmount);
        image.fillAmount = float.NaN;
        Assert.Equal(0f, image.fillAmount);
        // Out-of-range numbers are clamped silently; the single warning comes from NaN.
        Assert.Equal(1, log.warnings);
    }

    [Fact]
    public void Generated_sprites_have_the_expected_shapes()
    {
        var circle = Sprite.Circle.texture;
        Assert.Equal(1f, circle.GetPixel(64, 64).a);
        Assert.Equal(0f, circle.GetPixel(0, 0).a);
        var ring = Sprite.Ring.texture;
        Assert.Equal(0f, ring.GetPixel(64, 64).a);
        Assert.Equal(1f, ring.GetPixel(64, 6).a);
        var tri = Sprite.Triangle.texture;
        Assert.Equal(1f, tri.GetPixel(64, 100).a);
        Assert.Equal(0f, tri.GetPixel(10, 20).a);
        var rounded = Sprite.RoundedRect(10);
        // Asking for the same radius again must return the same object, not generate a second
        // sprite.
        Assert.Same(rounded, Sprite.RoundedRect(10));
        Assert.Equal(0f, rounded.texture.GetPixel(0, 0).a);
        Assert.Equal(1f, rounded.texture.GetPixel(12, 1).a);
        Assert.Equal(new Vector4(12), rounded.border);
    }

    [Fact]
    public void Content_sprites_register_by_name_and_a_missing_name_falls_back_to_white()
    {
        using var log = new LogCapture();
        var px = new[] { Color.Red, Color.Green, Color.Blue, Color.White };
        var s = Sprite.FromPixels("TestChecker", 2, 2, px);
        Assert.Same(s, Sprite.Find("TestChecker"));
        // Pixels are stored row by row, so (0, 1) in a texture 2 wide is index 2, the blue one.
        Assert.Equal(Color.Blue, s.texture.GetPixel(0, 1));
        Assert.Same(Sprite.White, Sprite.Find("NoSuchSprite"));
        Assert.Equal(1, log.warnings);
        // Three colours for a 2 by 2 sprite must lead to one more warning and no exception.
        Sprite.FromPixels("TestShort", 2, 2, px.AsSpan(0, 3));
        Assert.Equal(2, log.warnings);
    }

    [Fact]
    public void Sprite_regions_are_kept_inside_their_texture()
    {
        using var log = new LogCapture();
        var tex = new Texture("TestAtlas", 64, 32);
        var inner = new Sprite("Inner", tex, new Rect(0.1f, 0.2f, 10.3f, 7.7f));
        Assert.Equal(0, log.warnings);
        Assert.Equal(new Rect(0.1f, 0.2f, 10.3f, 7.7f), inner.rect);
        // The width is cut to 64 - 50 = 14, the negative y moves to 0 and the NaN height becomes
        // the full 32. Three bad numbers in one region produce one warning.
        var outside = new Sprite("Outside", tex, new Rect(50, -5, 40, float.NaN));
        Assert.Equal(1, log.warnings);
        Assert.Equal(new Rect(50, 0, 14, 32), outside.rect);
        // Zero and negative sizes are both raised to 1, again with a single warning for the pair.
        var empty = new Texture("TestEmpty", 0, -3);
        Assert.Equal((1, 1), (empty.width, empty.height));
        Assert.Equal(2, log.warnings);
    }
}
