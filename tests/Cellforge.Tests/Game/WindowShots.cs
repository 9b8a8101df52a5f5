using Cellforge.Engine;

namespace Cellforge.Tests.Game;

/// <summary>
/// Pictures of the game in its real window, for the screenshot classes: taken into the folder CELLFORGE_SHOTS names,
/// on a fresh data folder, with every static put back afterwards; skipped where no picture can be taken.
/// </summary>
static class WindowShots
{
    public static void Take(string file, string what, int width, int height, int frames, Action<Cellforge.Engine.World> build,
        int seed = 0, string? language = null)
    {
        string? dir = Environment.GetEnvironmentVariable("CELLFORGE_SHOTS");
        if (string.IsNullOrEmpty(dir) || !WindowHost.CanOpenWindow())
            Assert.Skip($"set CELLFORGE_SHOTS (and have a display) to take the {what} screenshots");
        string data = Path.Combine(Path.GetTempPath(), "cellforge-shots-" + Guid.NewGuid().ToString("N"));
        int oldW = Screen.width, oldH = Screen.height;
        try
        {
            GameStatics.Reset();
            if (language is not null) Locale.languageOverride = language;
            int code = WindowHost.Run(new HostOptions
            {
                frames = frames, screenshotPath = Path.Combine(dir, file), width = width, height = height, dataDir = data,
                seed = seed,
            }, build);
            Assert.Equal(0, code);
        }
        finally
        {
            Screen.Set(oldW, oldH);
            Prefs.current = null;
            GameStatics.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
