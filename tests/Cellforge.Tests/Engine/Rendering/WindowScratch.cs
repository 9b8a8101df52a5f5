using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

/// <summary>
/// What a test that opens the real window needs around it: a data folder of its own and the screen size as it was
/// (the host sizes the screen to the window); on dispose the folder goes and the size is put back.
/// </summary>
sealed class WindowScratch : IDisposable
{
    public readonly string folder;
    readonly int oldWidth = Screen.width, oldHeight = Screen.height;

    public WindowScratch(string prefix) => folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    /// <summary>Skips the calling test, saying why, when no window can open here; otherwise false.</summary>
    public static bool NoDisplay(ITestOutputHelper output, string test)
    {
        if (WindowHost.CanOpenWindow()) return false;
        Assert.Skip($"no display (DISPLAY/WAYLAND_DISPLAY unset); {test} needs one.");
        return true;
    }

    /// <summary>
    /// Runs the smoke scene in a window for <paramref name="frames"/> frames, saves the last one to
    /// <paramref name="screenshot"/> and loads it. The screen takes the picture's size, so the same scene built
    /// headless afterwards places things where the picture shows them.
    /// </summary>
    public PngImage ShootSmokeScene(ITestOutputHelper output, int width, int height, int frames, string screenshot)
    {
        int code = WindowHost.Run(new HostOptions
        {
            frames = frames, screenshotPath = screenshot, width = width, height = height, dataDir = folder, seed = 1,
        }, SmokeScene.Build);
        Assert.Equal(0, code);
        var image = PngImage.Load(screenshot);
        output.WriteLine($"screenshot {image.width}x{image.height} at {screenshot}");
        Screen.Set(image.width, image.height);
        return image;
    }

    public void Dispose()
    {
        Screen.Set(oldWidth, oldHeight);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
