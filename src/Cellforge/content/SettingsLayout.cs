namespace Cellforge;

/// <summary>
/// The settings panel's recipe: a dimmed backdrop (a press on it closes the panel), and a card with the title, a
/// close button, switches for vibration and sound with music and effects volume sliders under it, full screen, the
/// comfort switches (shake, damage numbers, flashes), three-step sliders for zoom and game speed, the rate button and
/// a line naming the keys.
/// </summary>
public static class SettingsLayout
{
    /// <summary>
    /// Over the build screen (8) and under the save notice (50), which must stay readable while
    /// this panel is open.
    /// </summary>
    public const int sortingOrder = 30;

    static readonly Vector2 top = new(0.5f, 1), centre = new(0.5f), left = new(0, 0.5f), right = new(1, 0.5f);
    static readonly Vector2 cardSize = new(920, 1790);
    static readonly Color card = new(0.14f, 0.18f, 0.28f);
    static readonly Color track = new(0.3f, 0.35f, 0.48f);
    static readonly Color rateStar = new(1f, 0.82f, 0.3f);

    const float labelX = -420, labelWidth = 440, controlX = 400;
    const string keysHint = "settings.hint";
    // Rows are packed tighter than a lone switch would need, so the sound, comfort and view rows all fit the card
    // inside the 1920-unit reference height.
    const float switchPitch = 112, volumePitch = 104;

    public static Settings Build(Transform? parent)
    {
        var canvas = UiStyle.Canvas("Settings", sortingOrder, parent);
        canvas.contentSize = cardSize + new Vector2(80, 100);
        var root = canvas.transform;
        Settings settings = null!;

        var dim = UiStyle.Fill(root, "Dim").gameObject.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.04f, 0.08f, 0.55f);
        var dimButton = dim.gameObject.AddComponent<Button>();
        dimButton.onClick += () => settings.Hide();
        // Backing out is East or Esc: the backdrop is no place for the focus.
        dimButton.navigable = false;

        var panel = UiStyle.Panel(root, "Panel", centre, position: new(0, 40), size: cardSize, color: card, radius: 60);
        // The card takes presses for itself: they neither close the panel nor draw on the grid below it.
        panel.raycastTarget = true;
        panel.gameObject.AddComponent<Button>().colorTint = false;
        var p = panel.transform;
        UiStyle.Label(p, "Title", "settings.title", top, position: new(0, -120), size: new(640, 110), fontSize: 76,
            color: UiStyle.Light);
        var close = UiStyle.Button(p, "Close", anchor: new(1, 1), position: new(-96, -96), size: new(124, 124),
            color: UiStyle.Neutral, onClick: () => settings.Hide(), round: true);
        UiStyle.Label(close.transform, "Cross", "×", centre, position: new(0, 6), size: new(120, 120), fontSize: 96,
            color: UiStyle.Light);

        float y = -250;
        var vibro = Switch(p, "Vibro", "settings.vibro", y, () => settings.ToggleVibro());
        var sound = Switch(p, "Sound", "settings.sound", y -= switchPitch, () => settings.ToggleSound());
        var music = VolumeSlider(p, "MusicVolume", "settings.music", y -= volumePitch);
        var effects = VolumeSlider(p, "EffectsVolume", "settings.effects", y -= volumePitch);
        var full = Switch(p, "Fullscreen", "settings.fullscreen", y -= switchPitch, () => settings.ToggleFullScreen());
        var shake = Switch(p, "Shake", "settings.shake", y -= switchPitch, () => settings.ToggleShake());
        var numbers = Switch(p, "Numbers", "settings.numbers", y -= switchPitch, () => settings.ToggleDamageNumbers());
        var flashes = Switch(p, "Flashes", "settings.flashes", y -= switchPitch, () => settings.ToggleFlashes());

        var zoom = StepSlider(p, "Zoom", "settings.zoom", y -= 122, "settings.zoom.near", "settings.zoom.far");
        var speed = StepSlider(p, "Speed", "settings.speed", y -= 140, "×1", "×2");
        UiStyle.Label(p, "SpeedMid", "×1.5", top, position: new(controlX - 170, y - 68), size: new(140, 48),
            fontSize: 36, color: UiStyle.Faint, bold: false);

        var scaleLabel = ScaleRow(p, y -= 150, () => settings.ChangeScale(-1), () => settings.ChangeScale(1));
        RateRow(p, y -= 150, () => settings.Rate());

        var ratePrompt = RateLayout.Build(root);

        canvas.gameObject.With<Settings>(s =>
        {
            settings = s;
            s.ratePrompt = ratePrompt;
            s.canvas = canvas;
            s.panel = p;
            s.vibroOn = vibro;
            s.soundOn = sound;
            s.fullScreenOn = full;
            s.shakeOn = shake;
            s.numbersOn = numbers;
            s.flashesOn = flashes;
            s.zoom = zoom;
            s.speed = speed;
            s.musicVolume = music;
            s.effectsVolume = effects;
            s.scaleLabel = scaleLabel;
        });
        canvas.gameObject.With<SettingsKeys>(k => k.settings = settings);
        canvas.gameObject.With<Rate>(r => r.levels.AddRange(new[] { 600, 1800, 3600 }));
        return settings;
    }

    /// <summary>The interface size row: its name, then smaller, the size in per cent and larger.</summary>
    static Text ScaleRow(Transform card, float y, Action smaller, Action larger)
    {
        Label(card, "Scale", "settings.scale", y);
        var down = UiStyle.Button(card, "ScaleDown", top, position: new(controlX - 290, y), size: new(100, 100),
            color: UiStyle.Neutral, onClick: smaller, round: true);
        // A bar rather than a minus sign, which the font may not carry.
        UiStyle.Panel(down.transform, "Minus", centre, position: new(0, 2), size: new(40, 10), color: UiStyle.Light,
            radius: 5);
        var value = UiStyle.Label(card, "ScaleValue", InterfaceScale.Label(InterfaceScale.Default), top,
            position: new(controlX - 165, y), size: new(150, 100), fontSize: 40, color: UiStyle.Light);
        value.gameObject.tag = Localization.ignoreTag;
        var up = UiStyle.Button(card, "ScaleUp", top, position: new(controlX - 30, y), size: new(100, 100),
            color: UiStyle.Neutral, onClick: larger, round: true);
        UiStyle.Label(up.transform, "Plus", "+", centre, position: new(0, 4), size: new(100, 100), fontSize: 70,
            color: UiStyle.Light);
        return value;
    }

    /// <summary>The rate button and, under it, the line naming the keys of the device in use.</summary>
    static void RateRow(Transform card, float y, Action onClick)
    {
        var rate = UiStyle.Button(card, "Rate", top, position: new(0, y), size: new(600, 136), color: UiStyle.Neutral,
            onClick: onClick);
        var star = UiStyle.Icon(rate.transform, "Star", Sprites.Star, left, position: new(70, 4), size: 84);
        star.color = rateStar;
        UiStyle.Label(rate.transform, "Label", "settings.rate", centre, position: new(40, 4), size: new(460, 110),
            fontSize: 52, color: UiStyle.Light);
        var keys = UiStyle.Label(card, "Keys", keysHint, top, position: new(0, y - 140), size: new(860, 56),
            fontSize: 36, color: UiStyle.Faint, bold: false);
        DevicePrompt.On(keys, keysHint, keysHint, "settings.hint.pad");
    }

    /// <summary>A row with its name on the left and an on/off pill on the right; returns the pill's "on" face.</summary>
    static GameObject Switch(Transform card, string name, string title, float y, Action onClick)
    {
        // A switch is narrower than a slider, so its name may run on up to it.
        Label(card, name, title, y, controlX - 220 - labelX);
        var body = UiStyle.Element(card, name + "Switch", top, position: new(controlX - 100, y), size: new(184, 88));
        var off = body.gameObject.AddComponent<Image>();
        off.sprite = Sprite.RoundedRect(44);
        off.type = ImageType.Sliced;
        off.color = track;
        var button = body.gameObject.AddComponent<Button>();
        button.targetGraphic = off;
        button.onClick += onClick;
        Knob(body.transform, -46, UiStyle.Faint);
        var on = UiStyle.Panel(body.transform, "On", centre, position: Vector2.Zero, size: new(184, 88),
            color: UiStyle.Go, radius: 44);
        Knob(on.transform, 46, UiStyle.Light);
        return on.gameObject;
    }

    static void Knob(Transform parent, float x, Color color)
    {
        var knob = UiStyle.Icon(parent, "Knob", Sprite.Circle, centre, position: new(x, 0), size: 70);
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
            var tick = UiStyle.Icon(slider.transform, "Tick" + i, Sprite.Circle, anchor: new(i * 0.5f, 0.5f),
                position: Vector2.Zero, size: 20);
            tick.color = UiStyle.Light;
        }
        var handle = slider.handleRect?.GetComponent<Image>();
        if (handle is not null) handle.color = UiStyle.Light;
        UiStyle.Label(card, name + "Low", low, top, position: new(controlX - 320, y - 68), size: new(160, 48),
            fontSize: 36, color: UiStyle.Faint, bold: false);
        UiStyle.Label(card, name + "High", high, top, position: new(controlX - 20, y - 68), size: new(160, 48),
            fontSize: 36, color: UiStyle.Faint, bold: false);
        return slider;
    }

    /// <summary>A row with its name on the left and a volume slider on the right, from silent to full in ten steps.</summary>
    static Slider VolumeSlider(Transform card, string name, string title, float y)
    {
        Label(card, name, title, y);
        var slider = UiFactory.Slider(card, name + "Slider", top, new Vector2(controlX - 170, y), new Vector2(300, 30),
            track, UiStyle.ExperienceFill, handle: true);
        slider.minValue = 0;
        slider.maxValue = Data.MaxVolume;
        slider.wholeNumbers = true;
        var handle = slider.handleRect?.GetComponent<Image>();
        if (handle is not null) handle.color = UiStyle.Light;
        return slider;
    }

    static void Label(Transform card, string name, string title, float y, float width = labelWidth) =>
        UiStyle.Label(card, name + "Label", title, top, position: new(labelX + width / 2, y), size: new(width, 100),
            fontSize: 50, color: UiStyle.Light, alignment: TextAnchor.MiddleLeft);
}
