/*
 * Builds the debug canvas in code and returns the Cheats component that its buttons drive. Build
 * makes the pill and the menu first, with handlers that capture a local variable still holding
 * null, and attaches the component last, which fills that variable and receives the widgets.
 * Command and SizeRow place their buttons through At, and the texts pass through Label for its
 * tag. The menu is left inactive, so only the pill can show at first.
 */
namespace Cellforge;

/// <summary>
/// The debug menu's recipe: its own canvas above the settings panel with the frame-rate pill in the top-left corner,
/// and the menu, a dimmed backdrop with a card of two columns of commands, each named with its key where it has one.
/// </summary>
public static class CheatsLayout
{
    public const int sortingOrder = 40;
    public const int maxCounter = 5;

    static readonly Vector2 top = new(0.5f, 1), topLeft = new(0, 1), centre = new(0.5f);
    static readonly Vector2 cardSize = new(960, 1650);
    static readonly Vector2 buttonSize = new(420, 116);
    static readonly Color card = new(0.12f, 0.14f, 0.2f);
    static readonly Color danger = new(0.78f, 0.3f, 0.3f);
    /// <summary>
    /// Column centres lie 450 apart, which leaves 30 between buttons 420 wide; rows 150 apart leave
    /// 34 between buttons 116 high. Change these together with buttonSize and cardSize.
    /// </summary>
    const float columnX = 225, firstRow = -250, rowStep = 150, fontSize = 40;

    public static Cheats Build(Transform? parent)
    {
        var canvas = UiStyle.Canvas("Cheats", sortingOrder, parent);
        var root = canvas.transform;
        // The handlers below capture this variable, not its present value, so they reach the
        // component assigned near the end of Build. Calling one before that would dereference
        // null.
        Cheats cheats = null!;

        var fpsPill = UiStyle.Panel(root, "FpsPill", topLeft, position: new(110, -190), size: new(160, 64),
            color: UiStyle.Shade, radius: 32);
        var fps = Label(fpsPill.transform, "Fps", "", centre, position: Vector2.Zero, size: new(150, 60),
            fontSize: 40, color: UiStyle.Light);

        var menu = UiStyle.Fill(root, "Menu").gameObject;
        var dim = menu.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.04f, 0.08f, 0.6f);
        // The button sits on the full-size backdrop itself, so a press outside the card closes the
        // menu.
        dim.gameObject.AddComponent<Button>().onClick += () => cheats.Hide();

        var panel = UiStyle.Panel(menu.transform, "Panel", centre, position: new(0, 20), size: cardSize, color: card,
            radius: 56);
        // The card takes presses for itself, so a press between its buttons does not close it.
        panel.raycastTarget = true;
        panel.gameObject.AddComponent<Button>().colorTint = false;
        var p = panel.transform;
        Label(p, "Title", "Debug", top, position: new(0, -100), size: new(600, 100), fontSize: 70,
            color: UiStyle.Light);
        var close = UiStyle.Button(p, "Close", anchor: new(1, 1), position: new(-90, -90), size: new(116, 116),
            color: UiStyle.Neutral, onClick: () => cheats.Hide(), round: true);
        Label(close.transform, "Cross", "×", centre, position: new(0, 6), size: new(110, 110), fontSize: 90,
            color: UiStyle.Light);

        // The key in brackets is caption text only and binds nothing here, so a changed key needs
        // its caption changed too.
        Command(p, 0, 0, "Retry (R)", UiStyle.Neutral, () => cheats.Retry());
        Command(p, 0, 1, "Reset all (C)", danger, () => cheats.ResetProgress());
        Command(p, 1, 0, "Back (B)", UiStyle.Neutral, () => cheats.Back());
        Command(p, 1, 1, "Next (N)", UiStyle.Neutral, () => cheats.Next());
        // The amount is read from the component at the press, while the caption is fixed text, so
        // the two have to be kept in step.
        Command(p, 2, 0, "+1000 money (M)", UiStyle.Buy, () => cheats.Money(cheats.moneyAmount));
        Command(p, 2, 1, "+100 DNA", UiStyle.Buy, () => cheats.Acid(cheats.acidAmount));
        Command(p, 3, 0, "Level up (U)", UiStyle.Go, () => cheats.Upgrade());
        // This label and the next two are kept because the component takes them below; the other
        // commands' labels are dropped.
        var immortal = Command(p, 3, 1, "immortal off", UiStyle.Neutral, () => cheats.SetImmortal());
        var creative = Command(p, 4, 0, "Creative off", UiStyle.Neutral, () => cheats.Creative());
        var ads = Command(p, 4, 1, "Ads on", UiStyle.Video, () => cheats.Ads());
        Command(p, 5, 0, "Frame rate", UiStyle.Neutral, () => cheats.Fps());
        // Shares row 5 with the frame-rate command: SizeRow takes the right-hand column, so no
        // Command may use row 5, column 1.
        var size = SizeRow(p, 5, () => cheats.SizeMinus(), () => cheats.SizePlus());
        // The arguments 0 to 3 follow the order of enemyTemplates below: small, big, mutant,
        // archer. Reorder both together.
        Command(p, 6, 0, "10 small", danger, () => cheats.SpawnEnemy(0));
        Command(p, 6, 1, "10 big", danger, () => cheats.SpawnEnemy(1));
        Command(p, 7, 0, "10 mutants", danger, () => cheats.SpawnEnemy(2));
        Command(p, 7, 1, "10 archers", danger, () => cheats.SpawnEnemy(3));
        Command(p, 8, 0, "Close (L)", UiStyle.Neutral, () => cheats.Hide());
        // Works out at -250 - 1350 + 40 = -1560, which is 110 below row 8 and 90 short of the
        // card's height of 1650. Another row of commands would need a taller card and a lower
        // hint.
        Label(p, "Hint", "Keys work with the menu closed", top, position: new(0, firstRow - 9 * rowStep + 40),
            size: new(880, 56), fontSize: 34, color: UiStyle.Faint, bold: false);

        // The component goes on the canvas object rather than the menu, so hiding the menu leaves
        // it and the pill active.
        canvas.gameObject.With<Cheats>(c =>
        {
            cheats = c;
            c.menu = menu;
            c.fps = fps;
            c.fpsPanel = fpsPill.gameObject;
            c.creative = creative;
            c.immortal = immortal;
            c.ads = ads;
            c.size = size;
            c.maxCounter = maxCounter;
            c.enemyTemplates = new[] { EnemyTemplates.Small, EnemyTemplates.Big, EnemyTemplates.Mutant, EnemyTemplates.Archer };
        });
        menu.SetActive(false);
        return cheats;
    }

    /// <summary>The menu is for developers only, so its texts stay in English and skip the translation table.</summary>
    static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, bool bold = true)
    {
        var label = UiStyle.Label(parent, name, text, anchor, position: position, size: size, fontSize: fontSize,
            color: color, bold: bold);
        // A text made with UiStyle.Label directly would lack this tag.
        label.gameObject.tag = Localization.ignoreTag;
        return label;
    }

    /// <summary>
    /// Offsets are from the card's top centre, with y falling as rows go down: row 2, column 1
    /// gives (225, -550). Column 0 is the left one and any other value means the right.
    /// </summary>
    static Vector2 At(int row, int column) => new((column == 0 ? -1 : 1) * columnX, firstRow - row * rowStep);

    /// <summary>A command button with its label.</summary>
    static Text Command(Transform card, int row, int column, string text, Color color, Action onClick)
    {
        var button = UiStyle.Button(card, "Command" + row + column, top, position: At(row, column), size: buttonSize,
            color: color, onClick: onClick);
        var label = Label(button.transform, "Label", text, centre, position: new(0, 4),
            size: buttonSize - new Vector2(20, 0), fontSize: fontSize, color: UiStyle.Light);
        return label;
    }

    /// <summary>The camera size: a minus and a plus button round the current value.</summary>
    static Text SizeRow(Transform card, int row, Action minus, Action plus)
    {
        // The buttons stand 150 to either side of this point, at x 75 and 375. With 116 taken by
        // their width, 184 stays free between them for the value, which is 170 wide.
        var at = At(row, 1);
        var down = UiStyle.Button(card, "SizeMinus", top, position: at - new Vector2(150, 0), size: new(116, 116),
            color: UiStyle.Neutral, onClick: minus, round: true);
        // A bar rather than a minus sign, which the font lacks.
        UiStyle.Panel(down.transform, "Sign", centre, position: Vector2.Zero, size: new(44, 10), color: UiStyle.Light,
            radius: 5);
        var up = UiStyle.Button(card, "SizePlus", top, position: at + new Vector2(150, 0), size: new(116, 116),
            color: UiStyle.Neutral, onClick: plus, round: true);
        Label(up.transform, "Sign", "+", centre, position: new(0, 6), size: new(110, 110), fontSize: 80,
            color: UiStyle.Light);
        var value = Label(card, "Size", "20", top, position: at - new Vector2(0, 12), size: new(170, 84),
            fontSize: 52, color: UiStyle.Light);
        Label(card, "SizeCaption", "Camera", top, position: at + new Vector2(0, 62), size: new(170, 36),
            fontSize: 28, color: UiStyle.Faint, bold: false);
        return value;
    }
}
