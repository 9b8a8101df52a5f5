/*
 * Builds the level-up screen as a tree of UI objects and returns the Upgrade component that runs
 * it. Build lays out the canvas, dim, panel and row, asks Card for one card per row of offers,
 * then fills the component's fields with what it made. Offers come from GameContent.current, so
 * that content has to be loaded first. Click handlers are created before the components they call,
 * so they capture a local variable that a later With callback fills.
 */
namespace Cellforge;

/// <summary>
/// The level-up screen's recipe: a title, three tall cards in a row (icon, name, one-line effect, level pips, and a
/// take button with its video twin in the same spot), the money button for when nothing is left, and Continue.
/// </summary>
public static class UpgradeLayout
{
    public const int sortingOrder = 20;
    public const int pipCount = 5;
    /// <summary>
    /// Anchors as fractions of the parent, y counted upwards: offsets from top are negative to go
    /// down into the card, and offsets from bottom are positive.
    /// </summary>
    static readonly Vector2 centre = new(0.5f), top = new(0.5f, 1), bottom = new(0.5f, 0);
    /// <summary>
    /// Three cards and the two gaps of 26 between them take 3 * 330 + 2 * 26 = 1042 of the row's
    /// 1060, so a wider card or gap soon overflows it.
    /// </summary>
    static readonly Vector2 cardSize = new(330, 760);

    /// <summary>Name and one-line effect of every kind the screen offers, side kinds first, in card order: the organ rows.</summary>
    public static (UpgradeType type, bool onTop, string name, string effect, int unlock)[] offers
    {
        get
        {
            // Read afresh and copied into a new array on each access, so the result follows the
            // current content; keep it in a local when looping by index.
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
            // Walks the same rows as offers, so index i means the same kind in both arrays.
            var rows = GameContent.current.offers;
            var kinds = new UpgradeType[rows.Count];
            for (int i = 0; i < rows.Count; i++) kinds[i] = rows[i].kind;
            return kinds;
        }
    }

    /// <summary>
    /// Makes a card for every offer row, not just the three that fit side by side, and leaves them
    /// all active.
    /// </summary>
    public static Upgrade Build(Transform parent)
    {
        var canvas = UiStyle.Canvas("Upgrade", sortingOrder, parent);
        // The title above the cards to Continue below them, and the row of cards the full width.
        canvas.contentSize = new Vector2(1080, 1440);
        var root = canvas.transform;
        // Declared ahead of the buttons so that their click lambdas can capture it. They read the
        // variable when clicked, by which time the With callback below has set it.
        Upgrade screen = null!;

        // Created before the panel so that it lies behind it, and takes pointer hits so that a tap
        // beside the cards does not reach what is under this screen.
        var dim = UiStyle.Fill(root, "Dim").gameObject.AddComponent<Image>();
        dim.color = UpgradeLook.Dim;
        dim.raycastTarget = true;

        var panel = UiStyle.Fill(root, "Panel");
        UiStyle.Label(panel.transform, "Title", "upgrade.title", centre, position: new(0, 470), size: new(900, 130),
            fontSize: 100, color: UiStyle.Light);
        UiStyle.Label(panel.transform, "Subtitle", "upgrade.subtitle", centre, position: new(0, 375),
            size: new(900, 70), fontSize: 48, color: UiStyle.Faint, bold: false);

        var row = UiStyle.Element(panel.transform, "Cards", centre, position: new(0, -60), size: new(1060, cardSize.Y));
        row.gameObject.With<HorizontalLayoutGroup>(g =>
        {
            g.childAlignment = TextAnchor.MiddleCenter;
            g.spacing = 26;
        });

        // A card goes into all, in offer order, and into exactly one of tops or sides, by its
        // onTop flag.
        var tops = new List<UpgradeButton>();
        var sides = new List<UpgradeButton>();
        var all = new List<UpgradeButton>();
        // Runs with the full set of kinds before the loop, because Card asks UpgradeIcons for a
        // sprite and a backdrop colour.
        UpgradeIcons.PaintAll(offerKinds);
        foreach (var o in offers)
        {
            var card = Card(row.transform, o.type, o.name, o.effect, o.unlock);
            all.Add(card);
            (o.onTop ? tops : sides).Add(card);
        }

        // Centred on the same point as the card row, (0, -60), so the two overlap whenever both
        // are active; nothing here switches either of them off.
        var cores = UiStyle.Button(panel.transform, "Cores", centre, position: new(0, -60), size: new(560, 200),
            color: UiStyle.Buy, onClick: () => screen.Cores());
        var coresLabel = UiStyle.Label(cores.transform, "Label", "<sprite=0>25", centre, position: new(0, 6),
            size: new(500, 160), fontSize: 96, color: UiStyle.Light);

        var next = UiStyle.TextButton(panel.transform, "Next", centre, position: new(0, -600), size: new(560, 170),
            color: UiStyle.Go, onClick: () => screen.Hide(), text: "upgrade.continue", textSize: new(500, 120),
            fontSize: 70);

        // The callback has to run before With returns, because screen is returned straight after
        // it.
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

    /// <summary>
    /// Adds the parts from back to front, since later siblings draw over earlier ones: shadow,
    /// face, band, icon, badge, texts, pips, buttons. The card's own position stays zero because
    /// the row's layout group places it.
    /// </summary>
    static UpgradeButton Card(Transform row, UpgradeType type, string title, string effect, int unlock)
    {
        var rt = UiStyle.Element(row, Organ.NameOf(type), centre, position: Vector2.Zero, size: cardSize);
        rt.gameObject.AddComponent<LayoutElement>();
        var go = rt.gameObject;
        // The same size and radius as the face but 14 lower, so just a thin rim shows under the
        // card.
        var shadow = UiStyle.Panel(go.transform, "Shadow", centre, position: new(0, -14), size: cardSize,
            color: UiStyle.Shadow, radius: 44);
        shadow.raycastTarget = false;
        UiStyle.Panel(go.transform, "Face", centre, position: Vector2.Zero, size: cardSize, color: UpgradeLook.Card,
            radius: 44);
        // A band of the kind's colour across the top ties the card to its icon.
        var band = UiStyle.Panel(go.transform, "Band", top, position: new(0, -150), size: new(cardSize.X - 24, 276),
            color: Color.Lerp(UpgradeIcons.Backdrop(type), UpgradeLook.Card, 0.55f), radius: 36);
        band.raycastTarget = false;
        // Shares the band's anchor and offset, which centres the 240 icon in the 276 high band
        // with 18 to spare above and below.
        UiStyle.Icon(go.transform, "Icon", UpgradeIcons.For(type), top, position: new(0, -150), size: 240);

        // Radius 29 is half the height of 58, which rounds the ends into half circles.
        var badge = UiStyle.Panel(go.transform, "New", anchor: new(1, 1), position: new(-78, -28), size: new(160, 58),
            color: UpgradeLook.New, radius: 29);
        UiStyle.Label(badge.transform, "Label", "upgrade.new", centre, position: new(0, 1), size: new(152, 50),
            fontSize: 36, color: UiStyle.Light);

        UiStyle.Label(go.transform, "Name", title, top, position: new(0, -344), size: new(310, 70), fontSize: 52,
            color: UiStyle.Light);
        // Up to two lines, so the effect reads at the smallest window without running past the card.
        var effectLabel = UiStyle.Label(go.transform, "Effect", effect, top, position: new(0, -428), size: new(300, 92),
            fontSize: 36, color: UiStyle.Faint, bold: false);
        effectLabel.horizontalOverflow = HorizontalWrapMode.Wrap;
        effectLabel.lineSpacing = 0.95f;

        var pips = new Image[pipCount];
        const float pip = 34, gap = 14;
        // The pitch is 34 + 14 = 48, so five pips measure 4 * 48 + 34 = 226 from edge to edge,
        // well inside the 330 wide card.
        var spots = UiStack.Row(count: pipCount, pitch: pip + gap, y: -512);
        for (int i = 0; i < pipCount; i++)
        {
            pips[i] = UiStyle.Icon(go.transform, "Pip" + i, Sprite.Circle, top, position: spots[i], size: pip);
            pips[i].color = UpgradeLook.PipOff;
        }
        var more = UiStyle.Label(go.transform, "More", "+1", top, position: spots[pipCount] - new Vector2(6, 0),
            size: new(80, 48), fontSize: 36, color: UpgradeLook.PipOn);
        more.gameObject.SetActive(false);

        // Filled by the With callback below; the take button's lambda reads it on click, as with
        // screen in Build.
        UpgradeButton upgrade = null!;
        var take = UiStyle.TextButton(go.transform, "Take", bottom, position: new(0, 100), size: new(270, 120),
            color: UiStyle.Go, onClick: () => upgrade.ButtonClick(), text: "upgrade.take", textSize: new(240, 90),
            fontSize: 56);

        // Its caption is smaller than the take button's, font 50 in a 170 wide box against 56 in
        // 240, to leave room for the video icon.
        var rv = AdContent.VideoButton(go.transform, "ButtonRV", bottom, position: new(0, 100), holderSize: new(270, 120),
            size: new(270, 120), face: new VideoFace
            {
                caption = "upgrade.take", iconAt = new(52, 4), iconSize = 62, captionAt = new(42, 4),
                captionSize = new(170, 90), fontSize = 50,
            }, noVideoWidth: 0);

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
        // Finds the badge's text by search and takes the first one, so another Text placed ahead
        // of it in the badge would be picked instead.
        upgrade.levelLabel = badge.GetComponentInChildren<Text>();
        upgrade.levelBadge = badge.gameObject;
        return upgrade;
    }
}
