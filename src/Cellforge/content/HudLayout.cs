namespace Cellforge;

/// <summary>
/// The heads-up display's recipe: money and DNA badges and the settings button along the top, the chapter label,
/// the global bar with its five location slots (build screen), the chapter and experience bars with the level tag
/// (play), small debug read-outs on the left (development builds only) and the off-screen boss marker.
/// </summary>
public static class HudLayout
{
    public const int sortingOrder = 10;
    public const int slots = 5;

    static readonly Vector2 topLeft = new(0, 1), topRight = new(1, 1), top = new(0.5f, 1), centre = new(0.5f);

    /// <summary>Builds the display under <paramref name="parent"/> and returns its wired <see cref="Info"/>.</summary>
    public static Info Build(Transform? parent)
    {
        var canvas = UiStyle.Canvas("Info", sortingOrder, parent);
        var root = canvas.transform;

        var money = Badge(root, "Money", Sprites.Coin, new Vector2(200, -92));
        var dna = Badge(root, "Dna", Sprites.Dna, new Vector2(560, -92));

        Info info = null!;
        var settings = UiStyle.Button(root, "Settings", topRight, position: new(-100, -92), size: new(120, 120),
            color: UiStyle.Neutral, onClick: () => info.Settings(), round: true);
        UiStyle.Icon(settings.transform, "Gear", Sprites.Gear, centre, position: Vector2.Zero, size: 80);

        var (chapterPill, chapterLabel) = ChapterPill(root);
        var (global, marks, icons) = GlobalBar(root);

        var chapter = UiStyle.Bar(root, "Chapter", top, position: new(0, -312), size: new(720, 34),
            fill: UiStyle.ChapterFill);
        var experience = UiStyle.Bar(root, "Experience", top, position: new(70, -382), size: new(700, 44),
            fill: UiStyle.ExperienceFill);
        var levelTag = UiStyle.Panel(experience.transform, "LevelTag", anchor: new(0, 0.5f), position: new(-100, 0),
            size: new(200, 70), color: UiStyle.Light, radius: 35);
        var levelLabel = UiStyle.Label(levelTag.transform, "LevelLabel", "<color=red>Level 1", centre,
            position: Vector2.Zero, size: new(190, 70), fontSize: 38, color: UiStyle.Ink);
        levelLabel.gameObject.tag = Localization.ignoreTag;
        chapter.gameObject.SetActive(false);
        experience.gameObject.SetActive(false);

        var readouts = DebugReadouts(root);
        var (announcePill, announceLabel) = AnnouncePill(root);
        var bossMark = BossMark(root);

        canvas.gameObject.With<Info>(i =>
        {
            info = i;
            i.canvas = canvas;
            i.settings = settings.transform;
            i.moneyLabel = money;
            i.dnaLabel = dna;
            i.bossMark = bossMark;
            i.global = global;
            i.chapter = chapter;
            i.experience = experience;
            i.levelLabel = levelLabel;
            i.chapterLabel = chapterLabel;
            i.announcePill = announcePill.gameObject;
            i.announceLabel = announceLabel;
            i.globalMarks = icons;
            i.marks = marks;
            i.totalExperience = readouts[0];
            i.counter = readouts[1];
            i.timer = readouts[2];
            i.locationTry = readouts[3];
            i.healthFactor = readouts[4];
            i.covers = new[]
            {
                Rect(money.transform.parent!), Rect(dna.transform.parent!), Rect(settings.transform), chapterPill.rectTransform!,
                Rect(global.transform), Rect(chapter.transform), Rect(experience.transform), levelTag.rectTransform!,
                Rect(marks[0]), Rect(marks[1]), Rect(marks[2]), Rect(marks[3]), Rect(marks[4]),
            };
        });
        return info;
    }

    /// <summary>The chapter's name on a pill, which is also the debug menu's hidden control.</summary>
    static (Image pill, Text label) ChapterPill(Transform root)
    {
        // Set from code through the table each time; the start-up pass must not translate it twice.
        var (pill, label) = TextPill(root, "Chapter", y: -230, size: new(420, 92), text: "Chapter 1",
            textSize: new(400, 92), fontSize: 54);
        // The debug menu's hidden control; it answers only in development builds.
        pill.raycastTarget = true;
        var hidden = pill.gameObject.AddComponent<Button>();
        hidden.colorTint = false;
        hidden.navigable = false;
        hidden.onClick += () => Game.active.cheats.Show();
        return (pill, label);
    }

    /// <summary>A shaded pill across the top with a line that code sets (and translates) itself.</summary>
    static (Image pill, Text label) TextPill(Transform root, string name, float y, Vector2 size, string text,
        Vector2 textSize, float fontSize)
    {
        var pill = UiStyle.Panel(root, name + "Pill", top, position: new(0, y), size: size, color: UiStyle.Shade,
            radius: size.Y / 2);
        var label = UiStyle.Label(pill.transform, name + "Label", text, centre, position: Vector2.Zero, size: textSize,
            fontSize: fontSize, color: UiStyle.Light);
        label.gameObject.tag = Localization.ignoreTag;
        return (pill, label);
    }

    /// <summary>The global bar with a node at each location slot and a hidden mark over it for its icon.</summary>
    static (Slider bar, Transform[] marks, Image[] icons) GlobalBar(Transform root)
    {
        var bar = UiStyle.Bar(root, "Global", top, position: new(0, -330), size: new(760, 40),
            fill: UiStyle.GlobalFill);
        var marks = new Transform[slots];
        var icons = new Image[slots];
        for (int j = 0; j < slots; j++)
        {
            var at = new Vector2((j + 1) / (float)slots, 0.5f);
            var node = UiStyle.Icon(bar.transform, "Node" + j, Sprite.Circle, anchor: at, position: Vector2.Zero,
                size: 34);
            node.color = UiStyle.Light;
            var slot = UiStyle.Element(bar.transform, "Mark" + j, anchor: at, position: new(0, 6), size: new(100, 100));
            icons[j] = UiStyle.Icon(slot.transform, "Icon", Sprites.Boss, centre, position: Vector2.Zero, size: 100);
            marks[j] = slot.transform;
            slot.gameObject.SetActive(false);
        }
        return (bar, marks, icons);
    }

    /// <summary>Developer read-outs down the left; players never see them.</summary>
    static Text[] DebugReadouts(Transform root)
    {
        var lines = UiStyle.Fill(root, "DebugReadouts");
        lines.gameObject.SetActive(Cheats.developmentBuild);
        var column = UiStack.Column(x: 290, top: -470, pitch: 34);
        var readouts = new Text[5];
        for (int i = 0; i < readouts.Length; i++)
            readouts[i] = UiStyle.Label(lines.transform, "Debug" + i, "", topLeft, position: column[i],
                size: new(500, 32), fontSize: 24, color: UiStyle.Faint, alignment: TextAnchor.MiddleLeft, bold: false);
        return readouts;
    }

    /// <summary>The chapter's news: below the bars and the debug read-outs, well above the creature in the middle.</summary>
    static (Image pill, Text label) AnnouncePill(Transform root)
    {
        var (pill, label) = TextPill(root, "Announce", y: -690, size: new(1000, 88), text: "", textSize: new(970, 84),
            fontSize: 42);
        pill.gameObject.SetActive(false);
        return (pill, label);
    }

    static RectTransform Rect(Transform t) => t.gameObject.GetComponent<RectTransform>()!;

    /// <summary>A dark pill with an icon and a bold number; the number's parent is the badge the wallet shakes.</summary>
    static Text Badge(Transform root, string name, Sprite icon, Vector2 position)
    {
        var badge = UiStyle.Panel(root, name + "Badge", topLeft, position: position, size: new(330, 104),
            color: UiStyle.Shade, radius: 52);
        UiStyle.Icon(badge.transform, "Icon", icon, anchor: new(0, 0.5f), position: new(56, 0), size: 92);
        return UiStyle.Label(badge.transform, name + "Label", "0", centre, position: new(44, 0), size: new(220, 100),
            fontSize: 56, color: UiStyle.Light);
    }

    /// <summary>The off-screen marker: a skull in a red ring (a star in gold for a goal) with an arrow, on its own canvas.</summary>
    static Mark BossMark(Transform root)
    {
        var rt = UiStyle.Element(root, "BossMark", centre, position: Vector2.Zero, size: new(150, 150));
        var go = rt.gameObject;
        var canvas = go.AddComponent<Canvas>();
        var arrow = UiStyle.Element(go.transform, "Arrow", centre, position: Vector2.Zero, size: new(150, 150));
        var tip = UiStyle.Icon(arrow.transform, "Tip", Sprite.Triangle, centre, position: new(0, 96), size: 56);
        tip.color = UiStyle.Alert;
        var ring = UiStyle.Icon(go.transform, "Ring", Sprite.Circle, centre, position: Vector2.Zero, size: 130);
        ring.color = UiStyle.Alert;
        var skull = UiStyle.Icon(go.transform, "Skull", Sprites.Boss, centre, position: Vector2.Zero, size: 104);
        go.With<Mark>(m =>
        {
            m.canvas = canvas;
            m.arrow = arrow.transform;
            m.icon = skull;
            m.tints = new Graphic[] { tip, ring };
            m.goalSprite = Sprites.Star;
            // 100 and 300 pixels of the default 540x960 window.
            m.padding = new Vec3(200, 600, 0);
            m.paddingInCanvasUnits = true;
        });
        return go.GetComponent<Mark>()!;
    }
}
