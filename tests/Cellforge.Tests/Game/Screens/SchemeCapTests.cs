using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The build screen's cap on the body, played as a greedy player plays it: draw every cell the body can reach, buy
/// every cell on sale (with money, then with videos), again and again. Whatever the window, zoom and stored size,
/// that player ends with a complete body and Play starts the run; nothing sells a cell that cannot be drawn.
/// </summary>
public sealed class SchemeCapTests : IDisposable
{
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    Scheme scheme => f.scheme;

    void Relaunch(int width, int height, int zoom, int size, int money)
    {
        f.Dispose();
        f = new ScreensFixture(s =>
        {
            // A late chapter: the tabs, the video button and the stats are all on the screen.
            s.SetInt("Location", 22);
            s.SetInt("Money", money);
            s.SetInt("Zoom", zoom);
            s.SetInt("Size", size);
        });
        Screen.Set(width, height);
    }

    /// <summary>The grid cells within drawing reach of the creature, as indices.</summary>
    List<(int x, int y)> Reach()
    {
        var list = new List<(int x, int y)>();
        var origin = f.player.transform.position;
        float reach = f.player.gridRadius * 1.25f;
        for (int y = -9; y <= 9; y++)
            for (int x = -9; x <= 9; x++)
            {
                var d = f.CellAt(x, y) - origin;
                if (d.X * d.X + d.Z * d.Z <= reach * reach) list.Add((x, y));
            }
        return list;
    }

    static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    bool Drawn(Vector3 cell) => scheme.points.Any(p => Flat(p, cell) < 0.3f);

    /// <summary>Drags from a drawn cell onto a free shown dot next to it; false when no such dot is left.</summary>
    bool DrawOne(List<(int x, int y)> reach)
    {
        foreach (var c in reach)
        {
            var at = f.CellAt(c.x, c.y);
            if (Drawn(at) || !scheme.Drawable(at)) continue;
            if (scheme.points.Count == 0)
            {
                f.Drag(c);
                return scheme.points.Count > 0;
            }
            foreach (var n in reach)
            {
                var from = f.CellAt(n.x, n.y);
                if (Flat(from, at) > 1f || !Drawn(from)) continue;
                int before = scheme.points.Count;
                f.Drag(n, c);
                if (scheme.points.Count > before) return true;
            }
        }
        return false;
    }

    /// <summary>Buys a cell with the money button, or else with a watched video; false when neither is on offer.</summary>
    bool BuyOne()
    {
        int before = Data.size;
        if (scheme.grow.gameObject.activeInHierarchy)
        {
            f.Click(scheme.grow);
            f.Seconds(0.4f);
            return Data.size > before;
        }
        if (scheme.buttonRV.gameObject.activeInHierarchy && scheme.buttonRV.shown && Ad.active.RewardedIsReady())
        {
            f.Click(scheme.buttonRV.panel);
            f.Seconds(Ad.active.sdk.settings.rewardedLength + 0.5f);
            if (Ad.active.sdk.video is { } video && video.close.gameObject.activeInHierarchy) f.Click(video.close.transform);
            f.Seconds(1.2f);
            return Data.size > before;
        }
        return false;
    }

    /// <summary>Draws and buys until neither is possible; returns the cells bought.</summary>
    int Greedy(List<(int x, int y)> reach)
    {
        int bought = 0;
        for (int round = 0; round < 600; round++)
        {
            if (scheme.points.Count < Data.size && DrawOne(reach)) continue;
            if (BuyOne()) { bought++; continue; }
            break;
        }
        return bought;
    }

    [Theory]
    [InlineData(540, 960, 1, 3, 99_999)]
    [InlineData(540, 960, 1, 54, 99_999)]
    [InlineData(540, 960, 2, 30, 0)]
    [InlineData(360, 640, 0, 3, 99_999)]
    [InlineData(1280, 720, 1, 20, 99_999)]
    [InlineData(1080, 1080, 2, 3, 5_000)]
    [InlineData(540, 960, 0, 1_000, 0)]
    public void A_player_who_draws_and_buys_every_cell_it_can_always_reaches_Play(int width, int height, int zoom,
        int size, int money)
    {
        Relaunch(width, height, zoom, size, money);
        f.Open();
        var reach = Reach();
        int bought = Greedy(reach);
        // The buttons are checked again, as each opening of the screen checks them, and a late video pays out: once
        // the body has taken every place it can, neither sells it a cell more.
        f.Seconds(1f);
        scheme.CheckButtons();
        scheme.OnBuy();
        bought += Greedy(reach);
        // The counter and Play agree with a body that has taken every place it could.
        Assert.False(DrawOne(reach), "a free dot next to the body was left");
        Assert.True(scheme.complete,
            $"Play is locked: {scheme.points.Count} cells drawn of {scheme.bodySize} (size {Data.size}, bought {bought})");
        Assert.EndsWith("0 / " + scheme.bodySize, scheme.countLabel.text);
        Assert.Equal(1f, scheme.playGroup.alpha);
        // Nothing more is sold, for money or for a video's reward.
        Assert.False(scheme.grow.gameObject.activeInHierarchy, "a cell is for sale that cannot be drawn");
        int held = Data.size;
        scheme.OnBuy();
        Assert.Equal(held, Data.size);
        Assert.True(scheme.complete, "a video's reward locked Play");

        f.Click(scheme.play.transform);
        f.Seconds(1.5f);
        Assert.True(f.player.enabled, "the run did not start");
        Assert.Equal(scheme.points.Count, f.player.cells.Count);
    }
}
