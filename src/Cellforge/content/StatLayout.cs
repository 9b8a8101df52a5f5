namespace Cellforge;

/// <summary>
/// The stat panel's recipe: a card over the build screen's controls with one row per stat (name, level, the DNA
/// price or the video in its place) and the start-weapon row (the chosen weapon's slot, the change control and the
/// weapon buttons that pop in beside it). Also the balance: the DNA price of each level.
/// </summary>
public static class StatLayout
{
    static readonly Vector2 top = new(0.5f, 1), bottom = new(0.5f, 0), centre = new(0.5f), left = new(0, 0.5f);
    static readonly Color Card = new(0.14f, 0.18f, 0.28f);
    static readonly Color Row = new(0.1f, 0.13f, 0.21f);
    static readonly Color Slot = new(0.24f, 0.3f, 0.44f);
    static readonly Color Steel = new(0.82f, 0.88f, 0.96f);
    static readonly Color Wood = new(0.78f, 0.52f, 0.28f);
    static readonly Color Spark = new(0.5f, 0.9f, 1f);

    /// <summary>DNA for the next level, by the current level; the last entry marks the top level and is never charged.</summary>
    public static int[] Costs(StatType type) => type switch
    {
        StatType.Speed => new[] { 3, 5, 8, 12, 17, 23, 30, 0 },
        StatType.Damage => new[] { 4, 6, 9, 13, 18, 25, 33, 0 },
        _ => new[] { 3, 5, 8, 12, 17, 23, 30, 0 },
    };

    [KeptAcrossGames("a fixed table")]
    static readonly (StatType type, string title, Color colour)[] rows =
    {
        (StatType.Speed, "stats.speed", new Color(0.4f, 0.85f, 0.55f)),
        (StatType.Damage, "stats.damage", new Color(1f, 0.45f, 0.4f)),
        (StatType.Range, "stats.range", new Color(0.45f, 0.7f, 1f)),
    };

    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Sprite? sword, bow, electro;
    public static Sprite SwordIcon => sword ??= Paint("SwordIcon", SwordPixel);
    public static Sprite BowIcon => bow ??= Paint("BowIcon", BowPixel);
    public static Sprite ElectroIcon => electro ??= Paint("ElectroIcon", ElectroPixel);

    /// <summary>The icons of the start weapons, in the order of the controller's weapon list.</summary>
    public static Sprite[] WeaponIcons() => new[] { SwordIcon, BowIcon, ElectroIcon };

    public static StatUpgrade Build(Transform root)
    {
        var holder = UiStyle.Fill(root, "Stats");
        var go = holder.gameObject;
        var canvas = go.AddComponent<Canvas>();
        // Its lower edge clears Play (whose top is 460 from the bottom) but hides the buy controls above it, and its
        // upper edge clears the count of cells to draw.
        var card = UiStyle.Panel(go.transform, "Panel", bottom, position: new(0, 910), size: new(960, 870), color: Card,
            radius: 48);
        // The card takes presses for itself, so none draws a cell on the grid under it.
        card.raycastTarget = true;
        card.gameObject.AddComponent<Button>().colorTint = false;
        var p = card.transform;
        UiStyle.Label(p, "Title", "scheme.stats.title", top, position: new(0, -62), size: new(800, 90), fontSize: 64,
            color: UiStyle.Light);

        var stats = new StatButton[rows.Length];
        var column = UiStack.Column(x: 0, top: -180, pitch: 168);
        for (int i = 0; i < rows.Length; i++) stats[i] = StatRow(p, rows[i].type, rows[i].title, rows[i].colour, column[i].Y);

        UiStyle.Label(p, "WeaponTitle", "stats.weapon", top, position: new(-210, -650), size: new(440, 70),
            fontSize: 46, color: UiStyle.Light, alignment: TextAnchor.MiddleLeft);
        var equipment = Equipment(p);

        go.With<StatUpgrade>(s =>
        {
            s.canvas = canvas;
            s.panel = p;
            s.stats = stats;
            s.equipment = equipment;
        });
        return go.GetComponent<StatUpgrade>()!;
    }

    static StatButton StatRow(Transform card, StatType type, string title, Color colour, float y)
    {
        var row = UiStyle.Panel(card, type + "Row", top, position: new(0, y), size: new(880, 152), color: Row,
            radius: 40);
        var r = row.transform;
        var dot = UiStyle.Icon(r, "Dot", Sprite.Circle, left, position: new(70, 0), size: 70);
        dot.color = colour;
        UiStyle.Label(r, "Name", title, left, position: new(310, 26), size: new(360, 70), fontSize: 50,
            color: UiStyle.Light, alignment: TextAnchor.MiddleLeft);
        var level = UiStyle.Label(r, "Level", "1 LVL", left, position: new(310, -34), size: new(360, 56), fontSize: 38,
            color: UiStyle.Caption, alignment: TextAnchor.MiddleLeft, bold: false);
        level.gameObject.tag = Localization.ignoreTag;
        StatButton stat = null!;
        var buy = UiStyle.Button(r, "Buy", anchor: new(1, 0.5f), position: new(-180, 0), size: new(280, 120),
            color: UiStyle.Buy, onClick: static () => { });
        // Beside the control rather than on it, so it still reads "MAX" when the control has gone; set from code.
        var cost = UiStyle.Label(r, "Cost", "<sprite=1>3", anchor: new(1, 0.5f), position: new(-180, 0),
            size: new(260, 100), fontSize: 54, color: UiStyle.Light);
        cost.gameObject.tag = Localization.ignoreTag;

        var rv = AdContent.VideoButton(r, "ButtonRV", anchor: new(1, 0.5f), position: new(-180, 0),
            holderSize: new(300, 130), size: new(280, 120), face: new VideoFace
            {
                caption = "+1", iconAt = new(62, 4), iconSize = 66, captionAt = new(40, 4), captionSize = new(160, 100),
                fontSize = 56,
            }, noVideoWidth: 640f);

        row.gameObject.With<StatButton>(s =>
        {
            stat = s;
            s.type = type;
            s.buttonRV = rv;
            s.button = buy;
            s.levelLabel = level;
            s.costLabel = cost;
            s.costs = Costs(type);
        });
        return stat;
    }

    static EquipButton Equipment(Transform card)
    {
        var row = UiStyle.Panel(card, "WeaponRow", top, position: new(0, -770), size: new(880, 152), color: Row,
            radius: 40);
        var r = row.transform;
        var slotBack = UiStyle.Panel(r, "SlotBack", left, position: new(100, 0), size: new(140, 140), color: Slot,
            radius: 36);
        var weapon = UiStyle.Element(slotBack.transform, "Weapon", centre, position: Vector2.Zero, size: new(140, 140));
        var weaponIcon = UiStyle.Icon(weapon.transform, "Icon", SwordIcon, centre, position: Vector2.Zero, size: 112);

        EquipButton equip = null!;
        var change = UiStyle.Button(r, "Change", left, position: new(295, 0), size: new(220, 110),
            color: UiStyle.Neutral, onClick: () => equip.ShowButtons());
        UiStyle.Label(change.transform, "Label", "stats.change", centre, position: new(0, 4), size: new(210, 90),
            fontSize: 38, color: UiStyle.Light);

        var icons = WeaponIcons();
        var buttons = new Button[icons.Length];
        // Beside the change control, one slot a weapon.
        var slots = new UiStack(start: new(490, 0), step: new(150, 0));
        for (int i = 0; i < icons.Length; i++)
        {
            var b = UiStyle.Button(r, "Weapon" + i, left, position: slots[i], size: new(130, 130), color: UiStyle.Go,
                onClick: static () => { }, round: true);
            UiStyle.Icon(b.transform, "Icon", icons[i], centre, position: new(0, 4), size: 100);
            buttons[i] = b;
        }
        row.gameObject.With<EquipButton>(e =>
        {
            equip = e;
            e.weapon = weapon.transform;
            e.weaponIcon = weaponIcon;
            e.weaponButtons = buttons;
            e.icons = icons;
            e.change = change.transform;
        });
        return equip;
    }

    // Smaller than the other icons: they show at about a hundred units.
    const int IconSize = 96;

    static Sprite Paint(string name, Func<float, float, Color> shade) =>
        Sprite.FromPixels(name, IconSize, IconSize, ShapeKit.Paint(shade, IconSize));

    static float Cover(float d) => ShapeKit.Cover(d, IconSize);

    // Distance to a segment from (ax, ay) to (bx, by), minus a half width.
    static float Segment(float x, float y, float ax, float ay, float bx, float by, float half) =>
        ShapeKit.Capsule(x, y, ax, ay, bx, by, half);

    static Color SwordPixel(float x, float y)
    {
        var c = default(Color);
        c = ShapeKit.Over(c, UiStyle.Ink, Cover(Segment(x, y, -0.62f, -0.62f, 0.55f, 0.55f, 0.17f)));
        c = ShapeKit.Over(c, Steel, Cover(Segment(x, y, -0.35f, -0.35f, 0.55f, 0.55f, 0.1f)));
        c = ShapeKit.Over(c, UiStyle.Ink, Cover(Segment(x, y, -0.62f, -0.12f, -0.12f, -0.62f, 0.1f)));
        c = ShapeKit.Over(c, Wood, Cover(Segment(x, y, -0.56f, -0.18f, -0.18f, -0.56f, 0.06f)));
        c = ShapeKit.Over(c, Wood, Cover(Segment(x, y, -0.62f, -0.62f, -0.4f, -0.4f, 0.07f)));
        return c;
    }

    static Color BowPixel(float x, float y)
    {
        var c = default(Color);
        float arc = MathF.Abs(MathF.Sqrt((x + 0.45f) * (x + 0.45f) + y * y) - 0.95f) - 0.08f;
        arc = MathF.Max(arc, -(x + 0.05f));
        c = ShapeKit.Over(c, UiStyle.Ink, Cover(arc - 0.06f));
        c = ShapeKit.Over(c, Wood, Cover(arc));
        c = ShapeKit.Over(c, Steel, Cover(Segment(x, y, 0.05f, -0.78f, 0.05f, 0.78f, 0.025f)));
        c = ShapeKit.Over(c, UiStyle.Ink, Cover(Segment(x, y, -0.7f, 0f, 0.55f, 0f, 0.07f)));
        c = ShapeKit.Over(c, Steel, Cover(Segment(x, y, -0.66f, 0f, 0.5f, 0f, 0.035f)));
        return c;
    }

    static Color ElectroPixel(float x, float y)
    {
        var c = default(Color);
        float bolt = MathF.Min(MathF.Min(Segment(x, y, 0.3f, 0.85f, -0.2f, 0.05f, 0.1f),
            Segment(x, y, -0.2f, 0.05f, 0.22f, 0.02f, 0.1f)), Segment(x, y, 0.22f, 0.02f, -0.28f, -0.85f, 0.1f));
        c = ShapeKit.Over(c, UiStyle.Ink, Cover(bolt - 0.07f));
        c = ShapeKit.Over(c, Spark, Cover(bolt));
        return c;
    }
}
