namespace Cellforge;

/// <summary>
/// The level-up screen's recipe: a title, three tall cards in a row (icon, name, one-line effect, level pips, and a
/// take button with its video twin in the same spot), the money button for when nothing is left, and Continue.
/// </summary>
public static class UpgradeLayout
{
    public const int sortingOrder = 20;
    public const int pipCount = 5;
    static readonly Vector2 centre = new(0.5f), top = new(0.5f, 1), bottom = new(0.5f, 0);
    static readonly Vector2 cardSize = new(330, 760);

    /// <summary>Name and one-line effect of every kind the screen offers, side kinds first, in card order: the organ rows.</summary>
    public static (UpgradeType type, bool onTop, string name, string effect, int unlock)[] offers
    {
        get
        {
            var rows = GameContent.current.offers;
            var list = new (UpgradeType, bool, string, string, int)[rows.Count];
            for (int i = 0; i < rows.Count; i++) list[i] = (rows[i].kind, rows[i].onTop, rows[i].name, rows[i].effect, rows[i].unlock);
            return list;
        }
    }

    /// <summary>The kinds of <see cref="offers"/>, in card order.</summary>
    public static UpgradeType[] offerKinds
    {
        get
        {
            var rows = GameContent.current.offers;
            var kinds = new UpgradeType[rows.Count];
            for (int i = 0; i < rows.Count; i++) kinds[i] = rows[i].kind;
            return kinds;
        }
    }

    public static Upgrade Build(Transform parent)
    {
        var canvas = UiStyle.Canvas("Upgrade", sortingOrder, parent);
        // The title above the cards to Continue below them, and the row of cards the full width.
        canvas.contentSize = new Vector2(1080, 1440);
        var root = canvas.transform;
        Upgrade screen = null!;

        var dim = UiStyle.Fill(root, "Dim").gameObject.AddComponent<Image>();
        dim.color = UpgradeLook.Dim;
        dim.raycastTarget = true;

        var panel = UiStyle.Fill(root, "Panel");
        UiStyle.Label(panel.transform, "Title", "LEVEL UP!", centre, new Vector2(0, 470), new Vector2(900, 130), 100,
            UiStyle.Light);
        UiStyle.Label(panel.transform, "Subtitle", "Choose an upgrade", centre, new Vector2(0, 375), new Vector2(900, 70),
            48, UiStyle.Faint, bold: false);

        var row = UiStyle.Element(panel.transform, "Cards", centre, new Vector2(0, -60), new Vector2(1060, cardSize.Y));
        row.gameObject.With<HorizontalLayoutGroup>(g =>
        {
            g.childAlignment = TextAnchor.MiddleCenter;
            g.spacing = 26;
        });

        var tops = new List<UpgradeButton>();
        var sides = new List<UpgradeButton>();
        var all = new List<UpgradeButton>();
        UpgradeIcons.PaintAll(offerKinds);
        foreach (var o in offers)
        {
            var card = Card(row.transform, o.type, o.name, o.effect, o.unlock);
            all.Add(card);
            (o.onTop ? tops : sides).Add(card);
        }

        var cores = UiStyle.Button(panel.transform, "Cores", centre, new Vector2(0, -60), new Vector2(560, 200), UiStyle.Buy,
            () => screen.Cores());
        var coresLabel = UiStyle.Label(cores.transform, "Label", "<sprite=0>25", centre, new Vector2(0, 6),
            new Vector2(500, 160), 96, UiStyle.Light);

        var next = UiStyle.Button(panel.transform, "Next", centre, new Vector2(0, -600), new Vector2(560, 170), UiStyle.Go,
            () => screen.Hide());
        UiStyle.Label(next.transform, "Label", "CONTINUE", centre, new Vector2(0, 4), new Vector2(500, 120), 70,
            UiStyle.Light);

        canvas.gameObject.With<Upgrade>(u =>
        {
            screen = u;
            u.canvas = canvas;
            u.panel = panel.transform;
            u.cores = cores;
            u.coresLabel = coresLabel;
            u.next = next;
            u.buttons = all.ToArray();
            u.topUps = tops.ToArray();
            u.sideUps = sides.ToArray();
        });
        return screen;
    }

    static UpgradeButton Card(Transform row, UpgradeType type, string title, string effect, int unlock)
    {
        var rt = UiStyle.Element(row, Organ.NameOf(type), centre, Vector2.Zero, cardSize);
        rt.gameObject.AddComponent<LayoutElement>();
        var go = rt.gameObject;
        var shadow = UiStyle.Panel(go.transform, "Shadow", centre, new Vector2(0, -14), cardSize, UiStyle.Shadow, 44);
        shadow.raycastTarget = false;
        UiStyle.Panel(go.transform, "Face", centre, Vector2.Zero, cardSize, UpgradeLook.Card, 44);
        // A band of the kind's colour across the top ties the card to its icon.
        var band = UiStyle.Panel(go.transform, "Band", top, new Vector2(0, -150), new Vector2(cardSize.X - 24, 276),
            Color.Lerp(UpgradeIcons.Backdrop(type), UpgradeLook.Card, 0.55f), 36);
        band.raycastTarget = false;
        UiStyle.Icon(go.transform, "Icon", UpgradeIcons.For(type), top, new Vector2(0, -150), 240);

        var badge = UiStyle.Panel(go.transform, "New", new Vector2(1, 1), new Vector2(-78, -28), new Vector2(160, 58),
            UpgradeLook.New, 29);
        UiStyle.Label(badge.transform, "Label", "NEW", centre, new Vector2(0, 1), new Vector2(152, 50), 36, UiStyle.Light);

        UiStyle.Label(go.transform, "Name", title, top, new Vector2(0, -344), new Vector2(310, 70), 52, UiStyle.Light);
        // Up to two lines, so the effect reads at the smallest window without running past the card.
        var effectLabel = UiStyle.Label(go.transform, "Effect", effect, top, new Vector2(0, -428), new Vector2(300, 92), 36,
            UiStyle.Faint, bold: false);
        effectLabel.horizontalOverflow = HorizontalWrapMode.Wrap;
        effectLabel.lineSpacing = 0.95f;

        var pips = new Image[pipCount];
        const float pip = 34, gap = 14;
        float x0 = -(pipCount - 1) * (pip + gap) * 0.5f;
        for (int i = 0; i < pipCount; i++)
        {
            pips[i] = UiStyle.Icon(go.transform, "Pip" + i, Sprite.Circle, top, new Vector2(x0 + i * (pip + gap), -512), pip);
            pips[i].color = UpgradeLook.PipOff;
        }
        var more = UiStyle.Label(go.transform, "More", "+1", top, new Vector2(x0 + pipCount * (pip + gap) - 6, -512),
            new Vector2(80, 48), 36, UpgradeLook.PipOn);
        more.gameObject.SetActive(false);

        UpgradeButton upgrade = null!;
        var take = UiStyle.Button(go.transform, "Take", bottom, new Vector2(0, 100), new Vector2(270, 120), UiStyle.Go,
            () => upgrade.ButtonClick());
        UiStyle.Label(take.transform, "Label", "TAKE", centre, new Vector2(0, 4), new Vector2(240, 90), 56, UiStyle.Light);

        var rvHolder = UiStyle.Element(go.transform, "ButtonRV", bottom, new Vector2(0, 100), new Vector2(270, 120));
        var rvBody = UiStyle.Button(rvHolder.transform, "Panel", centre, Vector2.Zero, new Vector2(270, 120), UiStyle.Video,
            static () => { });
        UiStyle.Icon(rvBody.transform, "Icon", Sprites.Video, new Vector2(0, 0.5f), new Vector2(52, 4), 62);
        UiStyle.Label(rvBody.transform, "Label", "TAKE", centre, new Vector2(42, 4), new Vector2(170, 90), 50,
            UiStyle.Light);
        rvHolder.gameObject.With<RVButton>(b =>
        {
            b.type = RVAnimationType.Scaling;
            b.panel = rvBody.transform;
            b.button = rvBody;
        });
        var rv = rvHolder.gameObject.GetComponent<RVButton>()!;

        go.With<UpgradeButton>(b =>
        {
            upgrade = b;
            b.type = type;
            b.button = take;
            b.buttonRV = rv;
            b.pips = pips;
            b.pipsLabel = more;
            b.unlockLevel = unlock;
        });
        upgrade.levelLabel = badge.GetComponentInChildren<Text>();
        upgrade.levelBadge = badge.gameObject;
        return upgrade;
    }
}
