namespace Cellforge;

/// <summary>
/// The recipes of the win screen, the fail screen with its revive ring, and the retry screen: each a dimmed
/// backdrop that takes every press, and a card in the middle.
/// </summary>
public static class OutcomeLayout
{
    public const int sortingOrder = 20;

    static readonly Vector2 top = new(0.5f, 1), centre = new(0.5f), left = new(0, 0.5f);
    static readonly Color Card = new(0.14f, 0.18f, 0.28f);
    static readonly Color Well = new(0.09f, 0.12f, 0.2f);
    static readonly Color Gold = new(1f, 0.82f, 0.3f);
    static readonly Color RingBack = new(1f, 1f, 1f, 0.14f);
    /// <summary>The slots of the multiplier strip, from ×2 at the ends to ×4 in the middle.</summary>
    [KeptAcrossGames("a fixed table")]
    static readonly Color[] SlotColours = { new(0.36f, 0.5f, 0.86f), new(0.6f, 0.42f, 0.9f), new(1f, 0.62f, 0.22f) };

    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Sprite? pointer;
    /// <summary>A downward pointer over the strip's slot under the marker.</summary>
    static Sprite Pointer => pointer ??= PaintPointer();

    public static Win BuildWin(Transform? parent)
    {
        var (canvas, card) = Screen("Win", parent, new Vector2(940, 1560), 60);
        var p = card.transform;
        Win win = null!;

        UiStyle.Label(p, "Title", "Victory!", top, new Vector2(0, -120), new Vector2(800, 120), 96, Gold);
        UiStyle.Label(p, "BonusCaption", "Reward", top, new Vector2(-175, -240), new Vector2(300, 60), 44,
            UiStyle.Faint, TextAnchor.MiddleRight, bold: false);
        var bonus = UiStyle.Label(p, "Bonus", "<sprite=0> 0", top, new Vector2(150, -240), new Vector2(300, 70), 54,
            UiStyle.Light, TextAnchor.MiddleLeft);

        var well = UiStyle.Panel(p, "RewardWell", top, new Vector2(0, -400), new Vector2(720, 190), Well, 60);
        // The glint sweeps to x = 600 inside a half-size track, so it stays over the well.
        var track = UiStyle.Element(well.transform, "ShineTrack", centre, Vector2.Zero, new Vector2(720, 190));
        track.transform.localScale = new Vec3(0.5f, 1f, 1f);
        var shine = UiStyle.Panel(track.transform, "Shine", centre, new Vector2(-600, 0), new Vector2(70, 170),
            new Color(1f, 1f, 1f, 0.1f), 35);
        var reward = UiStyle.Label(well.transform, "Reward", "<sprite=0> 0", centre, new Vector2(0, 4),
            new Vector2(680, 160), 110, UiStyle.Light);

        // The strip is drawn 1.6 times its size, so the marker's swing of ±200 spans five chunky slots.
        var factor = UiStyle.Element(p, "Factor", top, new Vector2(0, -640), new Vector2(800, 200));
        var strip = UiStyle.Element(factor.transform, "Strip", centre, Vector2.Zero, new Vector2(500, 120));
        strip.transform.localScale = new Vec3(1.6f, 1.6f, 1f);
        var slots = new Transform[5];
        for (int k = -2; k <= 2; k++)
        {
            int multiplier = 4 - Math.Abs(k);
            var slot = UiStyle.Panel(strip.transform, "Slot" + (k + 2), centre, new Vector2(k * 100, 0),
                new Vector2(92, 84), SlotColours[multiplier - 2], 22);
            var label = UiStyle.Label(slot.transform, "Label", "×" + multiplier, centre, new Vector2(0, 2),
                new Vector2(90, 70), 46, UiStyle.Light);
            label.gameObject.tag = Localization.ignoreTag;
            slots[k + 2] = slot.transform;
        }
        var select = UiStyle.Element(strip.transform, "Select", centre, new Vector2(-200, 0), new Vector2(100, 120));
        var arrow = UiStyle.Icon(select.transform, "Pointer", Pointer, centre, new Vector2(0, 68), 44);
        arrow.color = UiStyle.Light;

        var more = VideoButton(p, "More", "Get more", new Vector2(0, -880), new Vector2(620, 170), 66);
        var next = UiStyle.Button(p, "Next", top, new Vector2(0, -1080), new Vector2(420, 130), UiStyle.Go,
            () => win.Next());
        UiStyle.Label(next.transform, "Label", "Next", centre, new Vector2(0, 4), new Vector2(380, 110), 60,
            UiStyle.Light);

        canvas.gameObject.With<Win>(w =>
        {
            win = w;
            w.canvas = canvas;
            w.panel = p;
            w.reward = reward;
            w.bonus = bonus;
            w.more = more;
            w.next = next.transform;
            w.factor = factor.transform;
            w.select = select.transform;
            w.factorLabels = slots;
            w.shine = shine.transform;
            w.summary = Summary(p, -1350, 860);
        });
        return win;
    }

    public static Fail BuildFail(Transform? parent)
    {
        var (canvas, card) = Screen("Fail", parent, new Vector2(900, 1480), 60);
        var p = card.transform;
        Fail fail = null!;

        UiStyle.Label(p, "Title", "Revive?", top, new Vector2(0, -120), new Vector2(760, 120), 92, UiStyle.Light);
        var ringSprite = Sprite.MakeRing("ReviveRing", 0.22f);
        var back = UiStyle.Icon(p, "RingBack", ringSprite, top, new Vector2(0, -420), 380);
        back.color = RingBack;
        var ring = UiStyle.Icon(p, "Ring", ringSprite, top, new Vector2(0, -420), 380);
        ring.color = UiStyle.Buy;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.Top;
        ring.fillClockwise = true;
        var count = UiStyle.Label(p, "Count", "10", top, new Vector2(0, -420), new Vector2(260, 180), 140,
            UiStyle.Light);

        var revive = VideoButton(p, "Revive", "Revive", new Vector2(0, -760), new Vector2(560, 170), 70);
        var no = UiStyle.Button(p, "No", top, new Vector2(0, -980), new Vector2(400, 120), UiStyle.Neutral,
            () => fail.Retry());
        UiStyle.Label(no.transform, "Label", "No, thanks", centre, new Vector2(0, 4), new Vector2(370, 100), 48,
            UiStyle.Light);

        canvas.gameObject.With<Fail>(f =>
        {
            fail = f;
            f.canvas = canvas;
            f.panel = p;
            f.no = no.transform;
            f.revive = revive;
            f.reviveRing = ring;
            f.countText = count;
            f.summary = Summary(p, -1260, 820);
        });
        return fail;
    }

    public static FailRetry BuildFailRetry(Transform? parent)
    {
        var (canvas, card) = Screen("FailRetry", parent, new Vector2(900, 1040), 60);
        var p = card.transform;
        FailRetry screen = null!;

        UiStyle.Label(p, "Title", "Defeated", top, new Vector2(0, -130), new Vector2(760, 120), 92, UiStyle.Light);
        UiStyle.Label(p, "Caption", "Coins kept: grow a new cell now", top, new Vector2(0, -250),
            new Vector2(800, 70), 40, UiStyle.Faint, bold: false);
        var retry = UiStyle.Button(p, "Retry", top, new Vector2(0, -490), new Vector2(520, 160), UiStyle.Go,
            () => screen.Retry());
        UiStyle.Label(retry.transform, "Label", "Try again", centre, new Vector2(0, 4), new Vector2(480, 130), 66,
            UiStyle.Light);

        canvas.gameObject.With<FailRetry>(s =>
        {
            screen = s;
            s.canvas = canvas;
            s.panel = p;
            s.retryButton = retry.transform;
            s.summary = Summary(p, -780, 820);
        });
        return screen;
    }

    /// <summary>The run's summary in a well across the card, centred <paramref name="y"/> below its top: four lines.</summary>
    static RunSummary Summary(Transform card, float y, float width)
    {
        var well = UiStyle.Panel(card, "Summary", top, new Vector2(0, y), new Vector2(width, 320), Well, 40);
        var w = well.transform;
        float inner = width - 60;
        Text Line(string name, float at, Color color) =>
            UiStyle.Label(w, name, "", top, new Vector2(0, at), new Vector2(inner, 64), 38, color, bold: false);
        var summary = well.gameObject.AddComponent<RunSummary>();
        summary.totals = Line("Totals", -52, UiStyle.Light);
        summary.kills = Line("Kills", -124, UiStyle.Light);
        summary.damage = Line("Damage", -196, UiStyle.Light);
        summary.best = Line("Best", -268, UiStyle.Faint);
        summary.best.fontStyle = FontStyle.Bold;
        // The summary translates what it writes itself.
        foreach (var t in new[] { summary.totals, summary.kills, summary.damage, summary.best })
            t.gameObject.tag = Localization.ignoreTag;
        return summary;
    }

    /// <summary>A canvas with a dim over the world that takes every press, and the card in the middle.</summary>
    static (Canvas canvas, Image card) Screen(string name, Transform? parent, Vector2 size, float radius)
    {
        var canvas = UiStyle.Canvas(name, sortingOrder, parent);
        // The card, a little way off the middle, is all there is to keep in the window as the interface grows.
        canvas.contentSize = size + new Vector2(80, 160);
        var root = canvas.transform;
        var dim = UiStyle.Fill(root, "Dim").gameObject.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.04f, 0.08f, 0.55f);
        dim.gameObject.AddComponent<Button>().colorTint = false;
        var card = UiStyle.Panel(root, "Panel", centre, new Vector2(0, 40), size, Card, radius);
        card.raycastTarget = true;
        card.gameObject.AddComponent<Button>().colorTint = false;
        return (canvas, card);
    }

    /// <summary>A rewarded-video button that pulses: the video mark and a caption on blue.</summary>
    static RVButton VideoButton(Transform parent, string name, string caption, Vector2 position, Vector2 size,
        float fontSize)
    {
        var holder = UiStyle.Element(parent, name, top, position, size + new Vector2(40, 20));
        var body = UiStyle.Button(holder.transform, "Panel", centre, Vector2.Zero, size, UiStyle.Video, static () => { });
        UiStyle.Icon(body.transform, "Icon", Sprites.Video, left, new Vector2(size.Y * 0.55f, 4), size.Y * 0.56f);
        UiStyle.Label(body.transform, "Label", caption, centre, new Vector2(size.Y * 0.3f, 4),
            new Vector2(size.X - size.Y * 0.9f, size.Y - 30), fontSize, UiStyle.Light);
        holder.gameObject.With<RVButton>(b =>
        {
            b.type = RVAnimationType.Scaling;
            b.panel = body.transform;
            b.button = body;
            AdContent.NoVideoText(b, holder.transform);
        });
        return holder.gameObject.GetComponent<RVButton>()!;
    }

    static Sprite PaintPointer()
    {
        const int n = 64;
        var pixels = new Color[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Rows run downwards: the apex is at the bottom.
            float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n;
            float half = 1f - v;
            float edge = MathF.Min(half - MathF.Abs(u), MathF.Min(v, 1f - v) * 2f) * n * 0.5f;
            pixels[y * n + x] = new Color(1, 1, 1, Math.Clamp(edge + 0.5f, 0f, 1f));
        }
        return Sprite.FromPixels("WinPointer", n, n, pixels);
    }
}
