using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

/// <summary>
/// Opens the real window (once per test run: the window library initialises once per process), draws the smoke scene
/// and checks the screenshot. Without a display it writes why and passes without checking anything.
/// </summary>
public class WindowSmokeTests
{
    const int Width = 270, Height = 480;
    readonly ITestOutputHelper output;

    public WindowSmokeTests(ITestOutputHelper output) => this.output = output;

    static float Luma((int r, int g, int b) c) => (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b) / 255f;

    /// <summary>Mean colour of a small square around a pixel, so one stray edge pixel cannot decide a check.</summary>
    static (int r, int g, int b) Around(PngImage png, Vector3 screen, int radius = 2)
    {
        int cx = (int)MathF.Round(screen.X), cy = (int)MathF.Round(screen.Y);
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
        for (int x = cx - radius; x <= cx + radius; x++)
        {
            var c = png[Math.Clamp(x, 0, png.width - 1), Math.Clamp(y, 0, png.height - 1)];
            r += c.r; g += c.g; b += c.b; n++;
        }
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void Smoke_scene_draws_shaded_spheres_and_a_brighter_glowing_one_when_a_display_exists()
    {
        if (WindowScratch.NoDisplay(output, "the window smoke test")) return;
        using var scratch = new WindowScratch("cellforge-smoke-");
        var image = scratch.ShootSmokeScene(output, Width, Height, frames: 30, Path.Combine(scratch.folder, "smoke.png"));

        // Where the scene's objects land, from the same camera built headless on the screenshot's size.
        using var world = new World();
        SmokeScene.Build(world);
        var cam = Camera.main!;
        var plain = cam.WorldToScreenPoint(SmokeScene.plainTwin);
        var glowing = cam.WorldToScreenPoint(SmokeScene.glowingTwin);
        var red = cam.WorldToScreenPoint(SmokeScene.redSphere);

        // Not blank: the picture varies.
        var lumas = new List<float>();
        for (int y = 0; y < image.height; y += 8)
        for (int x = 0; x < image.width; x += 8)
            lumas.Add(Luma(image[x, y]));
        float mean = lumas.Average();
        float variance = lumas.Select(l => (l - mean) * (l - mean)).Average();
        output.WriteLine($"luminance mean {mean:0.000}, variance {variance:0.0000}");
        Assert.True(variance > 0.002f, $"the screenshot is nearly uniform (variance {variance})");

        // A corner far from every object shows the camera's background colour.
        var corner = image[2, 2];
        var bg = SmokeScene.background;
        Assert.InRange(corner.r, (int)(bg.r * 255) - 3, (int)(bg.r * 255) + 3);
        Assert.InRange(corner.g, (int)(bg.g * 255) - 3, (int)(bg.g * 255) + 3);
        Assert.InRange(corner.b, (int)(bg.b * 255) - 3, (int)(bg.b * 255) + 3);

        // The red sphere is red where it should be: left of centre, as +x is to the right.
        Assert.True(red.X < image.width / 2f);
        var redPixel = Around(image, red);
        output.WriteLine($"red sphere at {red} reads {redPixel}");
        Assert.True(redPixel.r > 120 && redPixel.r > redPixel.g + 60 && redPixel.r > redPixel.b + 60,
            $"expected red at the red sphere's centre, got {redPixel}");

        // Identical spheres but for glow: the glowing one is clearly brighter.
        float plainLuma = Luma(Around(image, plain)), glowLuma = Luma(Around(image, glowing));
        output.WriteLine($"plain twin luminance {plainLuma:0.000}, glowing twin {glowLuma:0.000}");
        Assert.True(glowLuma > plainLuma + 0.1f, $"glow {glowLuma} vs plain {plainLuma}");

        // Shaded, not flat: across the plain sphere the brightness changes.
        float radiusPx = MathF.Abs(cam.WorldToScreenPoint(SmokeScene.plainTwin + new Vector3(0.6f, 0, 0)).X - plain.X);
        float left = Luma(Around(image, plain - new Vector3(radiusPx * 0.8f, 0, 0), 1));
        float right = Luma(Around(image, plain + new Vector3(radiusPx * 0.8f, 0, 0), 1));
        float top = Luma(Around(image, plain - new Vector3(0, radiusPx * 0.8f, 0), 1));
        float bottom = Luma(Around(image, plain + new Vector3(0, radiusPx * 0.8f, 0), 1));
        float spread = new[] { left, right, top, bottom, plainLuma }.Max() - new[] { left, right, top, bottom, plainLuma }.Min();
        output.WriteLine($"plain twin edges l {left:0.000} r {right:0.000} t {top:0.000} b {bottom:0.000}");
        Assert.True(spread > 0.08f, $"the sphere looks flat (luminance spread {spread})");
    }

    [Theory]
    [InlineData(3, -1, 3)]  // frame limit
    [InlineData(0, 5, 5)]   // the game asks to quit during frame 5
    public void The_loop_ends_on_the_frame_limit_or_a_quit_request(int frameLimit, int quitAt, int expectedFrames)
    {
        if (WindowScratch.NoDisplay(output, "the window loop test")) return;
        using var scratch = new WindowScratch("cellforge-loop-");
        int frames = 0, screenW = 0, screenH = 0;
        int code = WindowHost.Run(new HostOptions { frames = frameLimit, width = 200, height = 300, dataDir = scratch.folder }, w =>
        {
            w.onRender += () =>
            {
                frames++;
                screenW = Screen.width;
                screenH = Screen.height;
                if (frames == quitAt) w.quitRequested = true;
            };
        });
        Assert.Equal(0, code);
        Assert.Equal(expectedFrames, frames);
        Assert.Equal((200, 300), (screenW, screenH));
    }

    [Fact]
    public void Many_sessions_in_one_process_reuse_the_window()
    {
        // Creating the native window again after closing it crashed the process now and then.
        if (WindowScratch.NoDisplay(output, "the repeated window test")) return;
        using var scratch = new WindowScratch("cellforge-repeat-");
        for (int i = 0; i < 16; i++)
        {
            int w = 160 + 8 * i, h = 240 + 8 * i, seenW = 0, seenH = 0;
            int code = WindowHost.Run(new HostOptions { frames = 2, width = w, height = h, dataDir = scratch.folder }, world =>
                world.onRender += () => { seenW = Screen.width; seenH = Screen.height; });
            Assert.Equal(0, code);
            Assert.Equal((w, h), (seenW, seenH));
        }
    }

    [Fact]
    public void Without_a_display_the_host_refuses_with_a_clear_error()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("only Linux decides this from the environment.");
        }
        using var log = new LogCapture();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(WindowHost.CanOpenWindow());
            bool setupRan = false;
            int code = WindowHost.Run(new HostOptions { frames = 1 }, _ => setupRan = true);
            Assert.Equal(WindowHost.NoWindowExitCode, code);
            Assert.False(setupRan);
            Assert.Equal(1, log.Count("no display"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
