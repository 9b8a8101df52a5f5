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
        (StatType.Speed, "Speed", new Color(0.4f, 0.85f, 0.55f)),
        (StatType.Damage, "Damage", new Color(1f, 0.45f, 0.4f)),
        (StatType.Range, "Range", new Color(0.45f, 0.7f, 1f)),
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
        var card = UiStyle.Panel(go.transform, "Panel", bottom, new Vector2(0, 910), new Vector2(960, 870), Card, 48);
        // The card takes presses for itself, so none draws a cell on the grid under it.
        card.raycastTarget = true;
        card.gameObject.AddComponent<Button>().colorTint = false;
        var p = card.transform;
        UiStyle.Label(p, "Title", "Stats", top, new Vector2(0, -62), new Vector2(800, 90), 64, UiStyle.Light);

        var stats = new StatButton[rows.Length];
        for (int i = 0; i < rows.Length; i++) stats[i] = StatRow(p, rows[i].type, rows[i].title, rows[i].colour, -180 - i * 168);

        UiStyle.Label(p, "WeaponTitle", "Start weapon", top, new Vector2(-210, -650), new Vector2(440, 70), 46,
            UiStyle.Light, TextAnchor.MiddleLeft);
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
        var row = UiStyle.Panel(card, type + "Row", top, new Vector2(0, y), new Vector2(880, 152), Row, 40);
        var r = row.transform;
        var dot = UiStyle.Icon(r, "Dot", Sprite.Circle, left, new Vector2(70, 0), 70);
        dot.color = colour;
        UiStyle.Label(r, "Name", title, left, new Vector2(310, 26), new Vector2(360, 70), 50, UiStyle.Light,
            TextAnchor.MiddleLeft);
        var level = UiStyle.Label(r, "Level", "1 LVL", left, new Vector2(310, -34), new Vector2(360, 56), 38,
            UiStyle.Caption, TextAnchor.MiddleLeft, bold: false);
        level.gameObject.tag = Localization.ignoreTag;
        StatButton stat = null!;
        var buy = UiStyle.Button(r, "Buy", new Vector2(1, 0.5f), new Vector2(-180, 0), new Vector2(280, 120), UiStyle.Buy,
            static () => { });
        // Beside the control rather than on it, so it still reads "MAX" when the control has gone; set from code.
        var cost = UiStyle.Label(r, "Cost", "<sprite=1>3", new Vector2(1, 0.5f), new Vector2(-180, 0),
            new Vector2(260, 100), 54, UiStyle.Light);
        cost.gameObject.tag = Localization.ignoreTag;

        var rvHolder = UiStyle.Element(r, "ButtonRV", new Vector2(1, 0.5f), new Vector2(-180, 0), new Vector2(300, 130));
        var body = UiStyle.Button(rvHolder.transform, "Panel", centre, Vector2.Zero, new Vector2(280, 120), UiStyle.Video,
            static () => { });
        UiStyle.Icon(body.transform, "Icon", Sprites.Video, left, new Vector2(62, 4), 66);
        UiStyle.Label(body.transform, "Label", "+1", centre, new Vector2(40, 4), new Vector2(160, 100), 56, UiStyle.Light);
        rvHolder.gameObject.With<RVButton>(b =>
        {
            b.type = RVAnimationType.Scaling;
            b.panel = body.transform;
            b.button = body;
            AdContent.NoVideoText(b, rvHolder.transform, 640f);
        });
        var rv = rvHolder.gameObject.GetComponent<RVButton>()!;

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
        var row = UiStyle.Panel(card, "WeaponRow", top, new Vector2(0, -770), new Vector2(880, 152), Row, 40);
        var r = row.transform;
        var slotBack = UiStyle.Panel(r, "SlotBack", left, new Vector2(100, 0), new Vector2(140, 140), Slot, 36);
        var weapon = UiStyle.Element(slotBack.transform, "Weapon", centre, Vector2.Zero, new Vector2(140, 140));
        var weaponIcon = UiStyle.Icon(weapon.transform, "Icon", SwordIcon, centre, Vector2.Zero, 112);

        EquipButton equip = null!;
        var change = UiStyle.Button(r, "Change", left, new Vector2(295, 0), new Vector2(220, 110), UiStyle.Neutral,
            () => equip.ShowButtons());
        UiStyle.Label(change.transform, "Label", "Change", centre, new Vector2(0, 4), new Vector2(210, 90), 38,
            UiStyle.Light);

        var icons = WeaponIcons();
        var buttons = new Button[icons.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            var b = UiStyle.Button(r, "Weapon" + i, left, new Vector2(490 + i * 150, 0), new Vector2(130, 130),
                UiStyle.Go, static () => { }, round: true);
            UiStyle.Icon(b.transform, "Icon", icons[i], centre, new Vector2(0, 4), 100);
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

    const int Size = 96;

    static Sprite Paint(string name, Func<float, float, Color> shade)
    {
        var pixels = new Color[Size * Size];
        for (int py = 0; py < Size; py++)
        for (int px = 0; px < Size; px++)
            pixels[py * Size + px] = shade(2f * (px + 0.5f) / Size - 1f, 1f - 2f * (py + 0.5f) / Size);
        return Sprite.FromPixels(name, Size, Size, pixels);
    }

    static float Cover(float d) => Math.Clamp(0.5f - d * Size * 0.5f, 0f, 1f);

    static Color Over(Color under, Color over, float a)
    {
        if (a <= 0f) return under;
        float outA = a + under.a * (1 - a);
        if (outA <= 0f) return default;
        return new Color((over.r * a + under.r * under.a * (1 - a)) / outA, (over.g * a + under.g * under.a * (1 - a)) / outA,
            (over.b * a + under.b * under.a * (1 - a)) / outA, outA);
    }

    // Distance to a segment from (ax, ay) to (bx, by), minus a half width.
    static float Segment(float x, float y, float ax, float ay, float bx, float by, float half)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = x - ax - dx * t, ey = y - ay - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - half;
    }

    static Color SwordPixel(float x, float y)
    {
        var c = default(Color);
        c = Over(c, UiStyle.Ink, Cover(Segment(x, y, -0.62f, -0.62f, 0.55f, 0.55f, 0.17f)));
        c = Over(c, Steel, Cover(Segment(x, y, -0.35f, -0.35f, 0.55f, 0.55f, 0.1f)));
        c = Over(c, UiStyle.Ink, Cover(Segment(x, y, -0.62f, -0.12f, -0.12f, -0.62f, 0.1f)));
        c = Over(c, Wood, Cover(Segment(x, y, -0.56f, -0.18f, -0.18f, -0.56f, 0.06f)));
        c = Over(c, Wood, Cover(Segment(x, y, -0.62f, -0.62f, -0.4f, -0.4f, 0.07f)));
        return c;
    }

    static Color BowPixel(float x, float y)
    {
        var c = default(Color);
        float arc = MathF.Abs(MathF.Sqrt((x + 0.45f) * (x + 0.45f) + y * y) - 0.95f) - 0.08f;
        arc = MathF.Max(arc, -(x + 0.05f));
        c = Over(c, UiStyle.Ink, Cover(arc - 0.06f));
        c = Over(c, Wood, Cover(arc));
        c = Over(c, Steel, Cover(Segment(x, y, 0.05f, -0.78f, 0.05f, 0.78f, 0.025f)));
        c = Over(c, UiStyle.Ink, Cover(Segment(x, y, -0.7f, 0f, 0.55f, 0f, 0.07f)));
        c = Over(c, Steel, Cover(Segment(x, y, -0.66f, 0f, 0.5f, 0f, 0.035f)));
        return c;
    }

    static Color ElectroPixel(float x, float y)
    {
        var c = default(Color);
        float bolt = MathF.Min(MathF.Min(Segment(x, y, 0.3f, 0.85f, -0.2f, 0.05f, 0.1f),
            Segment(x, y, -0.2f, 0.05f, 0.22f, 0.02f, 0.1f)), Segment(x, y, 0.22f, 0.02f, -0.28f, -0.85f, 0.1f));
        c = Over(c, UiStyle.Ink, Cover(bolt - 0.07f));
        c = Over(c, Spark, Cover(bolt));
        return c;
    }
}
