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
        var (drawLabel, countPill, countLabel) = Counter(panel.transform);

        var grow = UiStyle.Button(panel.transform, "Grow", bottom, position: new(0, 560), size: new(400, 136),
            color: UiStyle.Buy, onClick: () => scheme.Grow());
        UiStyle.Icon(grow.transform, "Plus", Sprites.Plus, anchor: new(0, 0.5f), position: new(74, 4), size: 70);
        var costLabel = UiStyle.Label(grow.transform, "CostLabel", "<sprite=0>150", centre, position: new(36, 4),
            size: new(280, 100), fontSize: 60, color: UiStyle.Light);

        var buttonRV = VideoButton(panel.transform);

        var undo = UiStyle.Button(panel.transform, "Undo", bottom, position: new(-330, 380), size: new(160, 160),
            color: UiStyle.Neutral, onClick: () => scheme.Clear(), round: true);
        UiStyle.Icon(undo.transform, "Icon", Sprites.Undo, centre, position: new(0, 4), size: 104);
        var undoGroup = undo.gameObject.AddComponent<CanvasGroup>();

        var play = UiStyle.Button(panel.transform, "Play", bottom, position: new(90, 380), size: new(520, 160),
            color: UiStyle.Go, onClick: () => scheme.Play());
        var playGroup = play.gameObject.AddComponent<CanvasGroup>();
        UiStyle.Icon(play.transform, "Icon", Sprites.Play, anchor: new(0, 0.5f), position: new(110, 4), size: 90);
        UiStyle.Label(play.transform, "Label", "scheme.play", centre, position: new(40, 4), size: new(300, 120),
            fontSize: 76, color: UiStyle.Light);

        var stats = StatLayout.Build(root);
        var tabLine = TabLine(panel.transform);
        var statsTab = TabButton(tabLine.transform, "StatsTab", "scheme.tab.stats", TabType.Upgrade, stats);
        var mainTab = TabButton(tabLine.transform, "BodyTab", "scheme.tab.body", TabType.Main, null);
        var tutorPoint = UiStyle.Element(statsTab.transform, "TutorPoint", centre, position: new(0, 20),
            size: new(10, 10));

        var (point, finger) = Marker(root);
        var trail = Trail(root);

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

    /// <summary>The drawing hint and, under it, the pill counting the cells still to draw.</summary>
    static (Text hint, Image pill, Text count) Counter(Transform panel)
    {
        // Top to bottom, clear of each other and of the display's badges, chapter pill and bars (down to 380 from
        // the top); the expanding canvas keeps this whole column inside every window shape.
        var hint = UiStyle.Label(panel, "DrawLabel", "scheme.hint", top, position: new(0, -330), size: new(640, 76),
            fontSize: 52, color: UiStyle.Light);
        DevicePrompt.On(hint, "scheme.hint", "scheme.hint.keys", "scheme.hint.pad");
        var pill = UiStyle.Panel(panel, "CountPill", top, position: new(0, -472), size: new(380, 156),
            color: UiStyle.Pill, radius: 56);
        var count = UiStyle.Label(pill.transform, "CountLabel", "3 / 3", centre, position: new(0, 18),
            size: new(300, 100), fontSize: 80, color: UiStyle.Light);
        UiStyle.Label(pill.transform, "Caption", "scheme.caption", centre, position: new(0, -48), size: new(340, 44),
            fontSize: 36, color: UiStyle.Caption, bold: false);
        return (hint, pill, count);
    }

    /// <summary>The strip along the bottom the tabs stand in, side by side.</summary>
    static RectTransform TabLine(Transform panel)
    {
        var line = UiStyle.Element(panel, "TabLine", bottom, position: Vector2.Zero, size: new(0, 280), pivot: bottom);
        line.anchorMin = new Vector2(0, 0);
        line.anchorMax = new Vector2(1, 0);
        line.gameObject.With<HorizontalLayoutGroup>(g =>
        {
            g.childAlignment = TextAnchor.LowerCenter;
            g.spacing = 24;
            g.padding = new RectOffset(0, 0, 0, 24);
        });
        return line;
    }

    /// <summary>The touch marker with the hint hand in it, pointing with its fingertip.</summary>
    static (Image point, Image finger) Marker(Transform root)
    {
        // The marker sits on the canvas root, so its local position is the canvas point under the finger.
        var point = UiStyle.Icon(root, "Point", Sprite.Ring, centre, position: Vector2.Zero, size: 110);
        point.color = UiStyle.Light;
        point.preserveAspect = false;
        var finger = UiStyle.Icon(point.transform, "Finger", Sprites.Hand, centre, position: Vector2.Zero, size: 190);
        finger.rectTransform!.pivot = Sprites.handTip;
        return (point, finger);
    }

    static TrailRenderer Trail(Transform root)
    {
        var trailObject = new GameObject("Trail");
        trailObject.transform.SetParent(root, false);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.startWidth = 0.35f;
        trail.endWidth = 0.05f;
        trail.color = new Color(1f, 1f, 1f, 0.9f);
        trail.glow = 0.6f;
        trail.minVertexDistance = 0.05f;
        return trail;
    }

    static RectTransform Rect(Component c) => c.gameObject.GetComponent<RectTransform>()!;

    /// <summary>The buy-a-cell-for-a-video button, in the same spot as the money one (only one shows at a time).</summary>
    static RVButton VideoButton(Transform parent)
    {
        // Sized for its pulse to 1.1, so the cover it leaves on the grid holds the whole pulse.
        return AdContent.VideoButton(parent, "ButtonRV", bottom, position: new(0, 560), holderSize: new(440, 150),
            size: new(400, 136), face: new VideoFace
            {
                caption = "scheme.buy.video", iconAt = new(78, 4), iconSize = 80, captionAt = new(36, 4),
                captionSize = new(280, 100), fontSize = 56,
            });
    }

    static Tab TabButton(Transform strip, string name, string title, TabType type, TabPanel? panel)
    {
        Tab tab = null!;
        var rt = UiStyle.Element(strip, name, bottom, position: Vector2.Zero, size: new(340, 200));
        var passive = UiStyle.Panel(rt.transform, "Passive", centre, position: Vector2.Zero, size: Vector2.Zero,
            color: UiStyle.Neutral, radius: 40);
        passive.rectTransform!.Stretch();
        passive.raycastTarget = true;
        var active = UiStyle.Panel(rt.transform, "Active", centre, position: Vector2.Zero, size: Vector2.Zero,
            color: UiStyle.Video, radius: 40);
        active.rectTransform!.Stretch();
        active.raycastTarget = true;
        UiStyle.Label(rt.transform, "Title", title, centre, position: new(0, 10), size: new(320, 80), fontSize: 50,
            color: UiStyle.Light);
        var note = UiStyle.Icon(rt.transform, "Note", Sprite.Circle, anchor: new(1, 1), position: new(-24, -24),
            size: 44);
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
