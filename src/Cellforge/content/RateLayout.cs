namespace Cellforge;

/// <summary>The rate prompt's recipe: a dim layer over the settings, a card with a question, five stars and "Later".</summary>
public static class RateLayout
{
    static readonly Vector2 top = new(0.5f, 1), bottom = new(0.5f, 0), centre = new(0.5f);
    static readonly Color card = new(0.18f, 0.22f, 0.34f);
    const int starCount = 5;
    const float starSize = 118, starStep = 136;

    /// <summary>
    /// A second prompt on a canvas of its own, just over the settings, for the game to ask by itself on the build
    /// screen; it shares the settings' <see cref="Rate"/> levels.
    /// </summary>
    public static RateAsk BuildAsk(Transform parent, Settings settings)
    {
        var canvas = UiStyle.Canvas("RateAsk", SettingsLayout.sortingOrder + 1, parent);
        var prompt = Build(canvas.transform);
        RateAsk ask = null!;
        canvas.gameObject.With<RateAsk>(a =>
        {
            ask = a;
            a.prompt = prompt;
            a.rate = settings.GetComponent<Rate>()!;
        });
        return ask;
    }

    public static RatePrompt Build(Transform parent)
    {
        var holder = UiStyle.Fill(parent, "RatePrompt");
        var canvas = holder.gameObject.AddComponent<Canvas>();
        var dim = holder.gameObject.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.04f, 0.08f, 0.5f);
        // Presses around the card land here, not on the settings beneath.
        dim.gameObject.AddComponent<Button>().colorTint = false;
        RatePrompt prompt = null!;

        var panel = UiStyle.Panel(holder.transform, "Panel", centre, position: new(0, 40), size: new(800, 600),
            color: card, radius: 56);
        panel.raycastTarget = true;
        panel.gameObject.AddComponent<Button>().colorTint = false;
        var p = panel.transform;
        UiStyle.Label(p, "Title", "rate.title", top, position: new(0, -96), size: new(740, 90), fontSize: 62,
            color: UiStyle.Light);

        var stars = new Image[starCount];
        var spots = UiStack.Row(count: starCount, pitch: starStep, y: -240);
        for (int i = 0; i < starCount; i++)
        {
            var star = UiStyle.Icon(p, "Star" + (i + 1), Sprites.Star, top, position: spots[i], size: starSize);
            star.raycastTarget = true;
            int count = i + 1;
            var button = star.gameObject.AddComponent<Button>();
            button.targetGraphic = star;
            button.onClick += () => prompt.Give(count);
            stars[i] = star;
        }
        var question = UiStyle.Label(p, "Question", "rate.question", top, position: new(0, -360), size: new(740, 60),
            fontSize: 40, color: UiStyle.Faint, bold: false);
        var thanks = UiStyle.Label(p, "Thanks", "rate.thanks", top, position: new(0, -360), size: new(740, 70),
            fontSize: 52, color: UiStyle.Light);
        thanks.gameObject.SetActive(false);

        var later = UiStyle.TextButton(p, "Later", bottom, position: new(0, 100), size: new(360, 120),
            color: UiStyle.Neutral, onClick: () => prompt.Later(), text: "rate.later", textSize: new(340, 100),
            fontSize: 52);

        holder.gameObject.With<RatePrompt>(r =>
        {
            prompt = r;
            r.canvas = canvas;
            r.panel = p;
            r.stars = stars;
            r.question = question.gameObject;
            r.thanks = thanks.gameObject;
            r.later = later.transform;
        });
        return prompt;
    }
}
