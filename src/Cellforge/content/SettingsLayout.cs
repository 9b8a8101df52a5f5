namespace Cellforge;

/// <summary>
/// The settings panel's recipe: a dimmed backdrop (a press on it closes the panel), and a card with the title, a
/// close button, switches for vibration, sound and full screen, three-step sliders for zoom and game speed, the
/// rate button and a line naming the keys.
/// </summary>
public static class SettingsLayout
{
    public const int sortingOrder = 30;

    static readonly Vector2 top = new(0.5f, 1), centre = new(0.5f), left = new(0, 0.5f), right = new(1, 0.5f);
    static readonly Vector2 cardSize = new(920, 1460);
    static readonly Color card = new(0.14f, 0.18f, 0.28f);
    static readonly Color track = new(0.3f, 0.35f, 0.48f);
    static readonly Color rateStar = new(1f, 0.82f, 0.3f);

    const float labelX = -420, labelWidth = 440, controlX = 400;

    public static Settings Build(Transform? parent)
    {
        var canvas = UiStyle.Canvas("Settings", sortingOrder, parent);
        canvas.contentSize = cardSize + new Vector2(80, 160);
        var root = canvas.transform;
        Settings settings = null!;

        var dim = UiStyle.Fill(root, "Dim").gameObject.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.04f, 0.08f, 0.55f);
        dim.gameObject.AddComponent<Button>().onClick += () => settings.Hide();

        var panel = UiStyle.Panel(root, "Panel", centre, new Vector2(0, 40), cardSize, card, 60);
        // The card takes presses for itself: they neither close the panel nor draw on the grid below it.
        panel.raycastTarget = true;
        panel.gameObject.AddComponent<Button>().colorTint = false;
        var p = panel.transform;
        UiStyle.Label(p, "Title", "Settings", top, new Vector2(0, -120), new Vector2(640, 110), 76, UiStyle.Light);
        var close = UiStyle.Button(p, "Close", new Vector2(1, 1), new Vector2(-96, -96), new Vector2(124, 124),
            UiStyle.Neutral, () => settings.Hide(), round: true);
        UiStyle.Label(close.transform, "Cross", "×", centre, new Vector2(0, 6), new Vector2(120, 120), 96, UiStyle.Light);

        var vibro = Switch(p, "Vibro", "Vibration", -290, () => settings.ToggleVibro());
        var sound = Switch(p, "Sound", "Sound", -430, () => settings.ToggleSound());
        var full = Switch(p, "Fullscreen", "Full screen", -570, () => settings.ToggleFullScreen());

        var zoom = StepSlider(p, "Zoom", "Zoom", -730, "Near", "Far");
        var speed = StepSlider(p, "Speed", "Game speed", -900, "×1", "×2");
        UiStyle.Label(p, "SpeedMid", "×1.5", top, new Vector2(controlX - 170, -968), new Vector2(120, 44), 30,
            UiStyle.Faint, bold: false);

        Label(p, "Scale", "Interface size", -1060);
        var smaller = UiStyle.Button(p, "ScaleDown", top, new Vector2(controlX - 290, -1060), new Vector2(100, 100),
            UiStyle.Neutral, () => settings.ChangeScale(-1), round: true);
        // A bar rather than a minus sign, which the font may not carry.
        UiStyle.Panel(smaller.transform, "Minus", centre, new Vector2(0, 2), new Vector2(40, 10), UiStyle.Light, 5);
        var scaleLabel = UiStyle.Label(p, "ScaleValue", InterfaceScale.Label(InterfaceScale.Default), top,
            new Vector2(controlX - 165, -1060), new Vector2(150, 100), 40, UiStyle.Light);
        scaleLabel.gameObject.tag = Localization.ignoreTag;
        var larger = UiStyle.Button(p, "ScaleUp", top, new Vector2(controlX - 30, -1060), new Vector2(100, 100),
            UiStyle.Neutral, () => settings.ChangeScale(1), round: true);
        UiStyle.Label(larger.transform, "Plus", "+", centre, new Vector2(0, 4), new Vector2(100, 100), 70, UiStyle.Light);

        var rate = UiStyle.Button(p, "Rate", top, new Vector2(0, -1230), new Vector2(600, 136), UiStyle.Neutral,
            () => settings.Rate());
        var star = UiStyle.Icon(rate.transform, "Star", Sprites.Star, left, new Vector2(70, 4), 84);
        star.color = rateStar;
        UiStyle.Label(rate.transform, "Label", "Rate the game", centre, new Vector2(40, 4), new Vector2(460, 110), 52,
            UiStyle.Light);
        UiStyle.Label(p, "Keys", "Esc closes · F11 full screen", top, new Vector2(0, -1380), new Vector2(860, 56), 34,
            UiStyle.Faint, bold: false);

        canvas.gameObject.With<Settings>(s =>
        {
            settings = s;
            s.canvas = canvas;
            s.panel = p;
            s.vibroOn = vibro;
            s.soundOn = sound;
            s.fullScreenOn = full;
            s.zoom = zoom;
            s.speed = speed;
            s.scaleLabel = scaleLabel;
        });
        canvas.gameObject.With<SettingsKeys>(k => k.settings = settings);
        canvas.gameObject.With<Rate>(r => r.levels.AddRange(new[] { 600, 1800, 3600 }));
        return settings;
    }

    /// <summary>A row with its name on the left and an on/off pill on the right; returns the pill's "on" face.</summary>
    static GameObject Switch(Transform card, string name, string title, float y, Action onClick)
    {
        Label(card, name, title, y);
        var body = UiStyle.Element(card, name + "Switch", top, new Vector2(controlX - 100, y), new Vector2(200, 100));
        var off = body.gameObject.AddComponent<Image>();
        off.sprite = Sprite.RoundedRect(50);
        off.type = ImageType.Sliced;
        off.color = track;
        var button = body.gameObject.AddComponent<Button>();
        button.targetGraphic = off;
        button.onClick += onClick;
        Knob(body.transform, -50, UiStyle.Faint);
        var on = UiStyle.Panel(body.transform, "On", centre, Vector2.Zero, new Vector2(200, 100), UiStyle.Go, 50);
        Knob(on.transform, 50, UiStyle.Light);
        return on.gameObject;
    }

    static void Knob(Transform parent, float x, Color color)
    {
        var knob = UiStyle.Icon(parent, "Knob", Sprite.Circle, centre, new Vector2(x, 0), 80);
        knob.color = color;
    }

    /// <summary>A row with its name on the left and a three-step slider on the right, captioned at both ends.</summary>
    static Slider StepSlider(Transform card, string name, string title, float y, string low, string high)
    {
        Label(card, name, title, y);
        var slider = UiFactory.Slider(card, name + "Slider", top, new Vector2(controlX - 170, y), new Vector2(300, 30),
            track, UiStyle.ExperienceFill, handle: true);
        slider.minValue = 0;
        slider.maxValue = 2;
        slider.wholeNumbers = true;
        for (int i = 0; i < 3; i++)
        {
            var tick = UiStyle.Icon(slider.transform, "Tick" + i, Sprite.Circle, new Vector2(i * 0.5f, 0.5f), Vector2.Zero, 20);
            tick.color = UiStyle.Light;
        }
        var handle = slider.handleRect?.GetComponent<Image>();
        if (handle is not null) handle.color = UiStyle.Light;
        UiStyle.Label(card, name + "Low", low, top, new Vector2(controlX - 320, y - 68), new Vector2(160, 44), 30,
            UiStyle.Faint, bold: false);
        UiStyle.Label(card, name + "High", high, top, new Vector2(controlX - 20, y - 68), new Vector2(160, 44), 30,
            UiStyle.Faint, bold: false);
        return slider;
    }

    static void Label(Transform card, string name, string title, float y) =>
        UiStyle.Label(card, name + "Label", title, top, new Vector2(labelX + labelWidth / 2, y), new Vector2(labelWidth, 100),
            50, UiStyle.Light, TextAnchor.MiddleLeft);
}
