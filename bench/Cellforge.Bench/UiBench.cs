using System.Diagnostics;
using System.Numerics;

namespace Cellforge.Bench;

/// <summary>
/// Headless cost of a frame's UI work (the whole world step: layout, hit-testing, a dragged pointer) for screens of
/// 50, 200, 800 and 3200 graphics, the bytes it allocates per frame, and the cost of re-parsing and measuring a rich label
/// whose text changes. Reports microseconds per frame and bytes per frame.
/// </summary>
public static class UiBench
{
    static readonly int[] buttonCounts = { 25, 100, 400, 1600 };

    public static void Run(Action<string, double, string> report)
    {
        bool wasQuiet = Log.quiet;
        Log.quiet = true;
        // Warm up long enough (a second and a half) for the JIT's optimised tier to take over, or the first sizes
        // measured look slower than the later ones.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) Measure(100, out _, out _);
        foreach (int n in buttonCounts)
        {
            Measure(n, out double micros, out double bytes);
            report($"ui_frame_{n * 2}_graphics", micros, "us");
            report($"ui_alloc_{n * 2}_graphics", bytes, "bytes/frame");
        }
        report("ui_text_change", MeasureTextChange(), "us");
        Log.quiet = wasQuiet;
    }

    /// <summary>Best of three rounds of the mean frame time with <paramref name="buttons"/> labelled buttons.</summary>
    static void Measure(int buttons, out double micros, out double bytesPerFrame)
    {
        using var world = new World();
        var input = new ScriptedInput();
        world.input.source = input;
        var canvas = UiFactory.Canvas("Bench");
        world.Add(canvas.gameObject);
        var panel = UiFactory.Image(canvas.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 1800),
            new Color(0, 0, 0, 0.5f), Sprite.RoundedRect(30), ImageType.Sliced);
        panel.gameObject.AddComponent<CanvasGroup>();
        var grid = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        grid.spacing = 2;
        for (int i = 0; i < buttons; i++)
        {
            var b = UiFactory.Button(panel.transform, "B", "<color=#FFCC00>Buy</color> <sprite=0> " + i, new Vector2(0.5f),
                Vector2.Zero, new Vector2(900, 1600f / buttons), Color.White);
            b.onClick += static () => { };
        }
        var points = new List<Vector2>();
        var times = new List<float>();
        for (int i = 0; i <= 600; i++)
        {
            points.Add(new Vector2(100 + (i * 37) % 340, 100 + (i * 53) % 760));
            times.Add(i / 60f);
        }
        input.MousePath(points, times, held: true);

        const float dt = 1f / 60f;
        for (int f = 0; f < 30; f++) world.Step(dt);
        double best = double.MaxValue;
        long allocated = 0;
        const int frames = 150;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++) world.Step(dt);
            long ticks = Stopwatch.GetTimestamp() - start;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, ticks * 1e6 / Stopwatch.Frequency / frames);
        }
        micros = best;
        bytesPerFrame = allocated / (double)frames;
    }

    /// <summary>Mean cost of setting a new rich text and measuring it, in microseconds.</summary>
    static double MeasureTextChange()
    {
        using var world = new World();
        var canvas = UiFactory.Canvas("Bench");
        world.Add(canvas.gameObject);
        var label = UiFactory.Label(canvas.transform, "L", "", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 200));
        var texts = new string[64];
        for (int i = 0; i < texts.Length; i++) texts[i] = $"<color=red>Level {i}</color> <sprite=0> {i * 25} coins";
        double width = 0;
        for (int i = 0; i < 200; i++) { label.text = texts[i % texts.Length]; width += label.preferredWidth; }
        const int changes = 5000;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < changes; i++)
        {
            label.text = texts[i % texts.Length];
            width += label.preferredWidth;
        }
        long ticks = Stopwatch.GetTimestamp() - start;
        return width < 0 ? 0 : ticks * 1e6 / Stopwatch.Frequency / changes;
    }
}
