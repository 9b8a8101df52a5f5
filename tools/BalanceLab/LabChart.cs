/*
 * Draws the computed figures as three ScottPlot panels and stacks them into one PNG with
 * SkiaSharp. Write is the way in: it has each panel built, renders it to an image and pastes it
 * below the one before. The tries and reach panels share Boxes, which draws one box per chapter
 * from whichever Spread the caller picks, and then add their own titles and vertical limits. The
 * kills panel is built separately from the weapon figures. Nothing is kept between calls.
 */
using ScottPlot;
using SkiaSharp;

namespace Cellforge.Tools.BalanceLab;

/// <summary>
/// The lab's picture: tries per chapter and game minutes to reach each chapter as boxes over the seeds (quartiles,
/// median line, whiskers to the ends), and kills per claim by weapon kind as bars, stacked in one PNG.
/// </summary>
public static class LabChart
{
    /// <summary>
    /// Pixels of one panel; three panels make a picture of 1400 by 1560.
    /// </summary>
    public const int width = 1400, panelHeight = 520;

    /// <summary>
    /// Common and Rare tell well-supported boxes and bars from those resting on little data; the
    /// panel titles call Rare grey, so a change of colour must keep that wording true.
    /// </summary>
    static readonly Color Common = Color.FromHex("#3b75af");
    static readonly Color Rare = Color.FromHex("#b9c3cc");
    static readonly Color Goal = Color.FromHex("#c0392b");

    public static void Write(LabFigures figures, string path, double minutes)
    {
        using var tries = TriesPlot(figures);
        using var reach = ReachPlot(figures, minutes);
        using var kills = KillsPlot(figures);
        var plots = new[] { tries, reach, kills };
        using var surface = SKSurface.Create(new SKImageInfo(width, panelHeight * plots.Length));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        for (int i = 0; i < plots.Length; i++)
        {
            // ScottPlot hands over encoded PNG bytes, which are decoded again so that Skia can
            // paint them. The panels land at y = 0, 520 and 1040.
            using var bitmap = SKBitmap.Decode(plots[i].GetImageBytes(width, panelHeight, ImageFormat.Png));
            canvas.DrawBitmap(bitmap, 0, i * panelHeight);
        }
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.ToArray());
    }

    static Plot TriesPlot(LabFigures f)
    {
        var plot = Boxes(f, c => c.tries);
        plot.Title($"Tries per chapter over {f.seeds} seeds (a revive is no new try; grey: reached by fewer than half)");
        plot.YLabel("tries until the first win");
        plot.Add.HorizontalLine(4, 1.5f, Goal, LinePattern.Dashed).LegendText = "goal: median at most 4";
        plot.ShowLegend(Alignment.UpperLeft);
        // At least 6, so the goal line at 4 stays in view when tries are few; otherwise one above
        // the largest maximum. With a maximum of 9 the axis ends at 10 and the seed counts hang
        // from 9.7.
        double top = Math.Max(6, f.chapters.Count == 0 ? 0 : f.chapters.Max(c => c.tries.max) + 1);
        // How many seeds each box stands for, along the top.
        foreach (var c in f.chapters)
        {
            var n = plot.Add.Text(c.reached.ToString(System.Globalization.CultureInfo.InvariantCulture), c.chapter, top * 0.97);
            n.LabelAlignment = Alignment.UpperCenter;
            n.LabelFontSize = 12;
            n.LabelFontColor = Color.FromHex("#555555");
        }
        plot.Axes.SetLimitsY(0, top);
        plot.XLabel("chapter (the small numbers along the top: seeds that reached it)");
        return plot;
    }

    static Plot ReachPlot(LabFigures f, double minutes)
    {
        var plot = Boxes(f, c => c.reachedMinutes);
        plot.Title("Game minutes to reach each chapter (its first try's start)");
        plot.YLabel("game minutes");
        // The axis follows the minutes asked for, not the data, with 5% to spare: 120 minutes give
        // 126. When old reports are read again, the same --minutes is needed for a matching scale.
        plot.Axes.SetLimitsY(0, minutes * 1.05);
        return plot;
    }

    /// <summary>
    /// The selector decides which figure is drawn; colour, ticks and horizontal limits are the same
    /// for both panels, so their chapters line up.
    /// </summary>
    static Plot Boxes(LabFigures f, Func<ChapterFigures, Spread> spread)
    {
        var plot = new Plot();
        var boxes = new List<Box>();
        foreach (var c in f.chapters)
        {
            var s = spread(c);
            // A chapter without values gets no box but keeps its place on the axis, since the
            // ticks below do not depend on the boxes.
            if (s.count == 0) continue;
            // Doubling avoids integer division: of 5 seeds, 3 give 6 >= 5 and count as common,
            // while 2 give 4 and turn grey. Exactly half is still common.
            var colour = 2 * c.reached >= f.seeds ? Common : Rare;
            boxes.Add(new Box
            {
                Position = c.chapter, BoxMin = s.p25, BoxMax = s.p75, BoxMiddle = s.median, WhiskerMin = s.min, WhiskerMax = s.max,
                Width = 0.6, FillColor = colour.WithAlpha(0.55), LineColor = colour.Darken(0.4), LineWidth = 1.5f,
            });
        }
        if (boxes.Count > 0) plot.Add.Boxes(boxes);
        else plot.Add.Text("no chapter reached", 0, 0);
        plot.XLabel("chapter");
        // The number of entries serves as the last chapter number, which holds while chapters are
        // listed from 1 without gaps. The minimum of 1 keeps the axis valid for an empty list.
        int last = Math.Max(1, f.chapters.Count);
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        for (int c = 1; c <= last; c++)
            if (last <= 40 || c % 5 == 0 || c == 1) ticks.AddMajor(c, c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        plot.Axes.Bottom.TickGenerator = ticks;
        // Boxes are 0.6 wide, so chapter 1 spans 0.7 to 1.3 and has a margin on either side.
        plot.Axes.SetLimitsX(0.3, last + 0.7);
        return plot;
    }

    static Plot KillsPlot(LabFigures f)
    {
        var plot = new Plot();
        plot.Title($"Kills per claim by weapon kind, all seeds together (grey: fewer than {LabFigures.minClaims} claims)");
        plot.YLabel("kills per claim");
        var bars = new List<Bar>();
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        // Starts at 1 so that the axis has a height even with no weapons or no kills.
        double top = 1;
        for (int i = 0; i < f.weapons.Count; i++)
        {
            var w = f.weapons[i];
            // With no claims the ratio has no meaning, so the bar is drawn at 0; the label loop
            // repeats the same rule and must change with it.
            double value = w.claims > 0 ? w.killsPerClaim : 0;
            top = Math.Max(top, value);
            bars.Add(new Bar
            {
                Position = i, Value = value, Size = 0.7,
                FillColor = w.claims >= LabFigures.minClaims ? Common : Rare, LineColor = Common.Darken(0.4),
            });
            ticks.AddMajor(i, w.kind);
        }
        if (bars.Count > 0) plot.Add.Bars(bars);
        else plot.Add.Text("no weapon claimed", 0, 0);
        // A second loop, because the gap above a bar is 2% of the final top, known only once each
        // bar has been seen. With top 5, a bar of 2.5 has its label at 2.6.
        for (int i = 0; i < f.weapons.Count; i++)
        {
            var w = f.weapons[i];
            var label = plot.Add.Text($"{LabFigures.Number(w.claims > 0 ? w.killsPerClaim : 0)}\n{w.kills} / {w.claims}", i,
                (w.claims > 0 ? w.killsPerClaim : 0) + top * 0.02);
            label.LabelAlignment = Alignment.LowerCenter;
            label.LabelFontSize = 13;
        }
        plot.Axes.Bottom.TickGenerator = ticks;
        plot.Axes.SetLimitsX(-0.6, Math.Max(1, f.weapons.Count) - 0.4);
        // The extra 30% leaves room for the two-line label above the tallest bar.
        plot.Axes.SetLimitsY(0, top * 1.3);
        plot.XLabel("weapon kind (label: kills per claim, then kills / claims)");
        return plot;
    }
}
