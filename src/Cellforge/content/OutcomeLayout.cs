/*
 * Builds the screens that end a run, won or lost, and returns their controller components already
 * wired. Screen makes the canvas, the dim and the card; a build method then places the controls on
 * the card and finally adds the controller through With, handing it the references it works on.
 * Button lambdas capture a local that stays null until the With callback sets it, so that callback
 * has to run before the method returns. Positions on a card count from the middle of its top edge,
 * with negative y going down.
 */
namespace Cellforge;

/// <summary>
/// The recipes of the win screen, the fail screen with its revive ring, and the retry screen: each a dimmed
/// backdrop that takes every press, and a card in the middle.
/// </summary>
public static class OutcomeLayout
{
    /// <summary>
    /// Higher than the heads-up display's 10 and the hurt edge's 5, so an outcome screen covers
    /// both.
    /// </summary>
    public const int sortingOrder = 20;

    static readonly Vector2 top = new(0.5f, 1), centre = new(0.5f);
    static readonly Color Card = new(0.14f, 0.18f, 0.28f);
    static readonly Color Well = new(0.09f, 0.12f, 0.2f);
    static readonly Color Gold = new(1f, 0.82f, 0.3f);
    static readonly Color RingBack = new(1f, 1f, 1f, 0.14f);
    /// <summary>The slots of the multiplier strip, from ×2 at the ends to ×4 in the middle.</summary>
    [KeptAcrossGames("a fixed table")]
    static readonly Color[] SlotColours = { new(0.36f, 0.5f, 0.86f), new(0.6f, 0.42f, 0.9f), new(1f, 0.62f, 0.22f) };

    /// <summary>
    /// Painted on the first read of Pointer and then kept, so building the win screen again reuses
    /// the sprite.
    /// </summary>
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Sprite? pointer;
    /// <summary>A downward pointer over the strip's slot under the marker.</summary>
    static Sprite Pointer => pointer ??= PaintPointer();

    public static Win BuildWin(Transform? parent)
    {
        var (canvas, card) = Screen("Win", parent, new Vector2(940, 1560), 60);
        var p = card.transform;
        Win win = null!;

        UiStyle.Label(p, "Title", "win.title", top, position: new(0, -120), size: new(800, 120), fontSize: 96,
            color: Gold);
        UiStyle.Label(p, "BonusCaption", "win.bonus", top, position: new(-175, -240), size: new(300, 60), fontSize: 44,
            color: UiStyle.Faint, alignment: TextAnchor.MiddleRight, bold: false);
        var bonus = UiStyle.Label(p, "Bonus", "<sprite=0> 0", top, position: new(150, -240), size: new(300, 70),
            fontSize: 54, color: UiStyle.Light, alignment: TextAnchor.MiddleLeft);

        var well = UiStyle.Panel(p, "RewardWell", top, position: new(0, -400), size: new(720, 190), color: Well,
            radius: 60);
        // The glint sweeps to x = 600 inside a half-size track, so it stays over the well.
        var track = UiStyle.Element(well.transform, "ShineTrack", centre, position: Vector2.Zero, size: new(720, 190));
        // At half scale the glint's start of -600 lies 300 left of the well's middle and its width
        // of 70 draws as 35. Its outer edge at 317.5 stays within the well's half width of 360.
        track.transform.localScale = new Vec3(0.5f, 1f, 1f);
        var shine = UiStyle.Panel(track.transform, "Shine", centre, position: new(-600, 0), size: new(70, 170),
            color: new Color(1f, 1f, 1f, 0.1f), radius: 35);
        var reward = UiStyle.Label(well.transform, "Reward", "<sprite=0> 0", centre, position: new(0, 4),
            size: new(680, 160), fontSize: 110, color: UiStyle.Light);

        // The strip is drawn 1.6 times its size, so the marker's swing of ±200 spans five chunky slots.
        var factor = UiStyle.Element(p, "Factor", top, position: new(0, -640), size: new(800, 200));
        var strip = UiStyle.Element(factor.transform, "Strip", centre, position: Vector2.Zero, size: new(500, 120));
        // Drawn, the slots are 160 apart and the outer ones end at (200 + 46) × 1.6 = 393.6 from
        // the middle, just inside the 400 that Factor has on either side.
        strip.transform.localScale = new Vec3(1.6f, 1.6f, 1f);
        var slots = new Transform[5];
        for (int k = -2; k <= 2; k++)
        {
            // For k from -2 to 2 this gives 2, 3, 4, 3, 2; less 2, it indexes the three
            // SlotColours. A longer strip would need another formula and more colours, or the
            // index leaves the table.
            int multiplier = 4 - Math.Abs(k);
            var slot = UiStyle.Panel(strip.transform, "Slot" + (k + 2), centre, position: new(k * 100, 0),
                size: new(92, 84), color: SlotColours[multiplier - 2], radius: 22);
            var label = UiStyle.Label(slot.transform, "Label", "×" + multiplier, centre, position: new(0, 2),
                size: new(90, 70), fontSize: 46, color: UiStyle.Light);
            // A sign and a digit, so there is nothing to translate.
            label.gameObject.tag = Localization.ignoreTag;
            slots[k + 2] = slot.transform;
        }
        // Shares the strip's coordinates with the slots: x = -200 is the middle of slot 0, a ×2,
        // and a move of 100 is one slot.
        var select = UiStyle.Element(strip.transform, "Select", centre, position: new(-200, 0), size: new(100, 120));
        // Centred at 68 and 44 tall, the pointer ends at 46, which is 4 above the slots' upper
        // edge at 42.
        var arrow = UiStyle.Icon(select.transform, "Pointer", Pointer, centre, position: new(0, 68), size: 44);
        arrow.color = UiStyle.Light;

        var more = VideoButton(p, "More", "win.more", position: new(0, -880), size: new(620, 170), fontSize: 66);
        var next = UiStyle.TextButton(p, "Next", top, position: new(0, -1080), size: new(420, 130), color: UiStyle.Go,
            onClick: () => win.Next(), text: "win.next", textSize: new(380, 110), fontSize: 60);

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
            // Receives the slot panels from left to right, not the texts; a slot's label is its
            // child.
            w.factorLabels = slots;
            w.shine = shine.transform;
            // The well is centred here and 320 tall, so it ends at -1510, 50 above the lower edge
            // of the 1560 card.
            w.summary = Summary(p, -1350, 860);
        });
        return win;
    }

    public static Fail BuildFail(Transform? parent)
    {
        var (canvas, card) = Screen("Fail", parent, new Vector2(900, 1480), 60);
        var p = card.transform;
        Fail fail = null!;

        UiStyle.Label(p, "Title", "fail.title", top, position: new(0, -120), size: new(760, 120), fontSize: 92,
            color: UiStyle.Light);
        // One sprite serves both rings: the faint one stays whole underneath and the coloured one
        // is filled in part above it, so they must keep the same place and size.
        var ringSprite = Sprite.MakeRing("ReviveRing", 0.22f);
        var back = UiStyle.Icon(p, "RingBack", ringSprite, top, position: new(0, -420), size: 380);
        back.color = RingBack;
        var ring = UiStyle.Icon(p, "Ring", ringSprite, top, position: new(0, -420), size: 380);
        ring.color = UiStyle.Buy;
        // The fill settings below take effect only with the Filled type. The ring then shows the
        // part of the circle given by its fill amount, clockwise from the top.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.Top;
        ring.fillClockwise = true;
        var count = UiStyle.Label(p, "Count", "10", top, position: new(0, -420), size: new(260, 180), fontSize: 140,
            color: UiStyle.Light);

        var revive = VideoButton(p, "Revive", "fail.revive", position: new(0, -760), size: new(560, 170),
            fontSize: 70);
        // Turning the revive down calls Retry on the Fail component.
        var no = UiStyle.TextButton(p, "No", top, position: new(0, -980), size: new(400, 120), color: UiStyle.Neutral,
            onClick: () => fail.Retry(), text: "fail.no", textSize: new(370, 100), fontSize: 48);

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

        UiStyle.Label(p, "Title", "retry.title", top, position: new(0, -130), size: new(760, 120), fontSize: 92,
            color: UiStyle.Light);
        UiStyle.Label(p, "Caption", "retry.caption.grow", top, position: new(0, -250), size: new(800, 70), fontSize: 40,
            color: UiStyle.Faint, bold: false);
        var retry = UiStyle.TextButton(p, "Retry", top, position: new(0, -490), size: new(520, 160), color: UiStyle.Go,
            onClick: () => screen.Retry(), text: "retry.button", textSize: new(480, 130), fontSize: 66);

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
        // The height is fixed, so a caller needs 160 free above and below y. On the retry card,
        // -780 spans -620 to -940, under the button that ends at -570 and within the card's 1040.
        var well = UiStyle.Panel(card, "Summary", top, position: new(0, y), size: new(width, 320), color: Well,
            radius: 40);
        var w = well.transform;
        float inner = width - 60;
        // Lines of 64 at a pitch of 72, from -52 to -268, leave 8 between them and 20 at the top
        // and bottom of the well; inner leaves 30 at the sides. A fifth line would not fit.
        Text Line(string name, float at, Color color) =>
            UiStyle.Label(w, name, "", top, position: new(0, at), size: new(inner, 64), fontSize: 38, color: color,
                bold: false);
        var summary = well.gameObject.AddComponent<RunSummary>();
        summary.totals = Line("Totals", -52, UiStyle.Light);
        summary.kills = Line("Kills", -124, UiStyle.Light);
        summary.damage = Line("Damage", -196, UiStyle.Light);
        summary.best = Line("Best", -268, UiStyle.Faint);
        // Line makes regular text, so the bold is set afterwards.
        summary.best.fontStyle = FontStyle.Bold;
        summary.newBestColor = UiStyle.Buy;
        // The same Faint that the Best line is built with; change the two together.
        summary.bestColor = UiStyle.Faint;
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
        // Made before the card, so it lies beneath it.
        var dim = UiStyle.Fill(root, "Dim").gameObject.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.04f, 0.08f, 0.55f);
        // A button without a handler: it takes the press and does nothing, and with the tint off
        // it shows no reaction.
        dim.gameObject.AddComponent<Button>().colorTint = false;
        var card = UiStyle.Panel(root, "Panel", centre, position: new(0, 40), size: size, color: Card, radius: radius);
        card.raycastTarget = true;
        // Again without a handler, so a press between the card's controls ends at the card.
        card.gameObject.AddComponent<Button>().colorTint = false;
        return (canvas, card);
    }

    /// <summary>A rewarded-video button that pulses: the video mark and a caption on blue.</summary>
    static RVButton VideoButton(Transform parent, string name, string caption, Vector2 position, Vector2 size,
        float fontSize)
    {
        // The face scales with the button's height: at 620 by 170 the icon is 95.2 wide and the
        // caption 467 by 140, moved 51 to the right to make room for the icon. The width must
        // exceed 0.9 of the height, or the caption's width turns negative.
        return AdContent.VideoButton(parent, name, top, position, holderSize: size + new Vector2(40, 20), size,
            face: new VideoFace
            {
                caption = caption, iconAt = new(size.Y * 0.55f, 4), iconSize = size.Y * 0.56f,
                captionAt = new(size.Y * 0.3f, 4), captionSize = new(size.X - size.Y * 0.9f, size.Y - 30),
                fontSize = fontSize,
            });
    }

    /// <summary>
    /// Painted in white with the shape in the alpha, so the icon's colour tints it.
    /// </summary>
    static Sprite PaintPointer()
    {
        const int n = 64;
        var pixels = new Color[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Rows run downwards: the apex is at the bottom.
            float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n;
            // Half the triangle's width in this row, in units of u: nearly 1 in the top row and
            // nearly 0 in the bottom one.
            float half = 1f - v;
            // The smaller of the distances to the slanted side and to the top or bottom. One unit
            // of u is 32 pixels and one of v is 64, hence the factor 2 before both are turned into
            // pixels.
            float edge = MathF.Min(half - MathF.Abs(u), MathF.Min(v, 1f - v) * 2f) * n * 0.5f;
            // Adding 0.5 and clamping softens the outline over one pixel: the top left corner lies
            // 0.25 inside and gets 0.75, while a middle pixel of the bottom row lies 0.25 outside
            // and gets 0.25.
            pixels[y * n + x] = new Color(1, 1, 1, Math.Clamp(edge + 0.5f, 0f, 1f));
        }
        return Sprite.FromPixels("WinPointer", n, n, pixels);
    }
}
