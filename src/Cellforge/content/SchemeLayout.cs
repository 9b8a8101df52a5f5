namespace Cellforge;

/// <summary>
/// The build screen's recipe: the drawing hint and the count of cells still to draw near the top, the buy-a-cell
/// button (or the video button in its place), undo and Play along the bottom, the tab strip under them, the stat
/// panel, the touch marker with the hint hand, and the hint's trail.
/// </summary>
public static class SchemeLayout
{
    public const int sortingOrder = 8;

    static readonly Vector2 top = new(0.5f, 1), bottom = new(0.5f, 0), centre = new(0.5f);

    /// <summary>
    /// The path the hint hand draws, in canvas units about the screen centre: over the creature, which the build
    /// camera keeps in the middle of the screen (one world unit is about 136 canvas units there).
    /// </summary>
    public static Vec3[] Trajectory() => new Vec3[]
    {
        new(-136, -136, 0), new(-136, 0, 0), new(0, 0, 0), new(0, 136, 0), new(136, 136, 0), new(136, 272, 0),
    };

    /// <summary>Builds the screen under <paramref name="parent"/> and returns its wired <see cref="Scheme"/>.</summary>
    public static Scheme Build(Transform? parent)
    {
        var canvas = UiStyle.Canvas("Scheme", sortingOrder, parent);
        var root = canvas.transform;
        Scheme scheme = null!;

        var panel = UiStyle.Fill(root, "Panel");
        // Top to bottom, clear of each other and of the display's badges, chapter pill and bars (down to 380 from
        // the top); the expanding canvas keeps this whole column inside every window shape.
        var drawLabel = UiStyle.Label(panel.transform, "DrawLabel", "Draw your creature!", top, new Vector2(0, -330),
            new Vector2(640, 76), 52, UiStyle.Light);
        DevicePrompt.On(drawLabel, "Draw your creature!", "Arrows · Space draws", "D-pad · A draws");
        var countPill = UiStyle.Panel(panel.transform, "CountPill", top, new Vector2(0, -472), new Vector2(380, 156),
            UiStyle.Pill, 56);
        var countLabel = UiStyle.Label(countPill.transform, "CountLabel", "3 / 3", centre, new Vector2(0, 18),
            new Vector2(300, 100), 80, UiStyle.Light);
        UiStyle.Label(countPill.transform, "Caption", "cells to draw", centre, new Vector2(0, -48), new Vector2(340, 44),
            36, UiStyle.Caption, bold: false);

        var grow = UiStyle.Button(panel.transform, "Grow", bottom, new Vector2(0, 560), new Vector2(400, 136), UiStyle.Buy,
            () => scheme.Grow());
        UiStyle.Icon(grow.transform, "Plus", Sprites.Plus, new Vector2(0, 0.5f), new Vector2(74, 4), 70);
        var costLabel = UiStyle.Label(grow.transform, "CostLabel", "<sprite=0>150", centre, new Vector2(36, 4),
            new Vector2(280, 100), 60, UiStyle.Light);

        var buttonRV = VideoButton(panel.transform);

        var undo = UiStyle.Button(panel.transform, "Undo", bottom, new Vector2(-330, 380), new Vector2(160, 160),
            UiStyle.Neutral, () => scheme.Clear(), round: true);
        UiStyle.Icon(undo.transform, "Icon", Sprites.Undo, centre, new Vector2(0, 4), 104);
        var undoGroup = undo.gameObject.AddComponent<CanvasGroup>();

        var play = UiStyle.Button(panel.transform, "Play", bottom, new Vector2(90, 380), new Vector2(520, 160), UiStyle.Go,
            () => scheme.Play());
        var playGroup = play.gameObject.AddComponent<CanvasGroup>();
        UiStyle.Icon(play.transform, "Icon", Sprites.Play, new Vector2(0, 0.5f), new Vector2(110, 4), 90);
        UiStyle.Label(play.transform, "Label", "PLAY", centre, new Vector2(40, 4), new Vector2(300, 120), 76, UiStyle.Light);

        var stats = StatLayout.Build(root);
        var tabLine = UiStyle.Element(panel.transform, "TabLine", bottom, Vector2.Zero, new Vector2(0, 280), bottom);
        tabLine.anchorMin = new Vector2(0, 0);
        tabLine.anchorMax = new Vector2(1, 0);
        tabLine.gameObject.With<HorizontalLayoutGroup>(g =>
        {
            g.childAlignment = TextAnchor.LowerCenter;
            g.spacing = 24;
            g.padding = new RectOffset(0, 0, 0, 24);
        });
        var statsTab = TabButton(tabLine.transform, "StatsTab", "Stats", TabType.Upgrade, stats);
        var mainTab = TabButton(tabLine.transform, "BodyTab", "Body", TabType.Main, null);
        var tutorPoint = UiStyle.Element(statsTab.transform, "TutorPoint", centre, new Vector2(0, 20), new Vector2(10, 10));

        // The marker sits on the canvas root, so its local position is the canvas point under the finger.
        var point = UiStyle.Icon(root, "Point", Sprite.Ring, centre, Vector2.Zero, 110);
        point.color = UiStyle.Light;
        point.preserveAspect = false;
        var finger = UiStyle.Icon(point.transform, "Finger", Sprites.Hand, centre, Vector2.Zero, 190);
        finger.rectTransform!.pivot = Sprites.handTip;

        var trailObject = new GameObject("Trail");
        trailObject.transform.SetParent(root, false);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.startWidth = 0.35f;
        trail.endWidth = 0.05f;
        trail.color = new Color(1f, 1f, 1f, 0.9f);
        trail.glow = 0.6f;
        trail.minVertexDistance = 0.05f;

        canvas.gameObject.With<Scheme>(s =>
        {
            scheme = s;
            s.canvas = canvas;
            s.panel = panel.transform;
            s.grow = grow.transform;
            s.tabLine = tabLine;
            s.buttonRV = buttonRV;
            s.play = play;
            s.playGroup = playGroup;
            s.undo = undo;
            s.undoGroup = undoGroup;
            s.covers = new[]
            {
                drawLabel.rectTransform!, countPill.rectTransform!, Rect(grow), Rect(buttonRV), Rect(undo), Rect(play),
                statsTab.rectTransform, mainTab.rectTransform, stats.panel.gameObject.GetComponent<RectTransform>()!,
            };
            s.statUpgradeMenu = stats;
            s.tabs = new[] { statsTab, mainTab };
            s.drawLabel = drawLabel;
            s.countLabel = countLabel;
            s.costLabel = costLabel;
            s.finger = finger;
            s.point = point;
            s.tutorPoint = tutorPoint.transform;
            s.trail = trail;
            s.trajectory = Trajectory();
        });
        return scheme;
    }

    static RectTransform Rect(Component c) => c.gameObject.GetComponent<RectTransform>()!;

    /// <summary>The buy-a-cell-for-a-video button, in the same spot as the money one (only one shows at a time).</summary>
    static RVButton VideoButton(Transform parent)
    {
        // Sized for its pulse to 1.1, so the cover it leaves on the grid holds the whole pulse.
        var holder = UiStyle.Element(parent, "ButtonRV", bottom, new Vector2(0, 560), new Vector2(440, 150));
        var body = UiStyle.Button(holder.transform, "Panel", centre, Vector2.Zero, new Vector2(400, 136), UiStyle.Video,
            static () => { });
        UiStyle.Icon(body.transform, "Icon", Sprites.Video, new Vector2(0, 0.5f), new Vector2(78, 4), 80);
        UiStyle.Label(body.transform, "Label", "+1 cell", centre, new Vector2(36, 4), new Vector2(280, 100), 56,
            UiStyle.Light);
        holder.gameObject.With<RVButton>(b =>
        {
            b.type = RVAnimationType.Scaling;
            b.panel = body.transform;
            b.button = body;
            AdContent.NoVideoText(b, holder.transform);
        });
        return holder.gameObject.GetComponent<RVButton>()!;
    }

    static Tab TabButton(Transform strip, string name, string title, TabType type, TabPanel? panel)
    {
        Tab tab = null!;
        var rt = UiStyle.Element(strip, name, bottom, Vector2.Zero, new Vector2(340, 200));
        var passive = UiStyle.Panel(rt.transform, "Passive", centre, Vector2.Zero, Vector2.Zero, UiStyle.Neutral, 40);
        passive.rectTransform!.Stretch();
        passive.raycastTarget = true;
        var active = UiStyle.Panel(rt.transform, "Active", centre, Vector2.Zero, Vector2.Zero, UiStyle.Video, 40);
        active.rectTransform!.Stretch();
        active.raycastTarget = true;
        UiStyle.Label(rt.transform, "Title", title, centre, new Vector2(0, 10), new Vector2(320, 80), 50, UiStyle.Light);
        var note = UiStyle.Icon(rt.transform, "Note", Sprite.Circle, new Vector2(1, 1), new Vector2(-24, -24), 44);
        note.color = UiStyle.Alert;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = passive;
        button.onClick += () => tab.OnButtonClick();
        var layout = rt.gameObject.AddComponent<LayoutElement>();
        rt.gameObject.With<Tab>(t =>
        {
            tab = t;
            t.type = type;
            t.panel = panel;
            t.note = note.transform;
            t.active = active.transform;
            t.passive = passive.transform;
            t.rectTransform = rt;
            t.layoutElement = layout;
            t.newWidth = 340;
            t.newHeight = 240;
            t.oldHeight = 200;
        });
        return tab;
    }
}
