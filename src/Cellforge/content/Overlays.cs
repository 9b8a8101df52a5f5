namespace Cellforge;

/// <summary>
/// The scene's screens, one line each, in the order they are built: overlays that share a sorting order draw in
/// this order. An overlay's line gives its role; the controller, the focus and the autoplayer read the built overlays
/// from <see cref="Game.overlays"/>, so a new screen is its class, its layout and a line here.
/// </summary>
public static class Overlays
{
    /// <summary>One screen: how it is built (under the screens' root, from the ones before it) and, for an overlay, its role.</summary>
    public readonly record struct Line(Func<ScreenSet, Component> build, OverlayRole role = OverlayRole.None);

    const OverlayRole Outcome =
        OverlayRole.Blocking | OverlayRole.ShutWithRun | OverlayRole.DucksMusic | OverlayRole.InRun;

    [KeptAcrossGames("the fixed list of screens")]
    public static readonly Line[] lines =
    {
        new(s => SettingsLayout.Build(s.root), OverlayRole.ShutForBuild),
        new(s => RateLayout.BuildAsk(s.root, s.Get<Settings>()), OverlayRole.Blocking),
        new(s => UpgradeLayout.Build(s.root), OverlayRole.Blocking | OverlayRole.ShutForBuild | OverlayRole.InRun),
        new(s => OutcomeLayout.BuildFail(s.root), Outcome),
        new(s => OutcomeLayout.BuildFailRetry(s.root), Outcome),
        new(s => OutcomeLayout.BuildWin(s.root), Outcome),
        new(s => CheatsLayout.Build(s.root), OverlayRole.Blocking),
        new(s => Templates.Hud(s.root)),
        new(s => Templates.Build(s.root)),
        new(s => SaveNoticeLayout.Build(s.root)),
        new(s => NavigatorObject(s.root)),
        new(s => FocusRing.Build(UiStyle.Canvas("FocusRing", FocusRing.sortingOrder, s.root), s.Get<Navigator>())),
        new(s => FeedbackContent.HurtEdgeObject(s.root)),
        new(s => RestoreNoticeLayout.Build(s.root)),
    };

    /// <summary>Builds every line under <paramref name="root"/>, in order; each overlay takes its line's role.</summary>
    public static ScreenSet Build(Transform root)
    {
        var set = new ScreenSet(root);
        foreach (var line in lines)
        {
            var screen = line.build(set);
            if (screen is Overlay overlay)
            {
                overlay.role = line.role;
                set.overlays.Add(overlay);
            }
            set.all.Add(screen);
        }
        return set;
    }

    static Navigator NavigatorObject(Transform root)
    {
        var navigator = new GameObject("Navigator").With<Navigator>();
        navigator.transform.SetParent(root, false);
        return navigator.GetComponent<Navigator>()!;
    }
}

/// <summary>The screens built so far, for the lines that need an earlier one, and the overlays among them in order.</summary>
public sealed class ScreenSet
{
    public readonly Transform root;
    public readonly List<Component> all = new();
    public readonly List<Overlay> overlays = new();

    public ScreenSet(Transform root) => this.root = root;

    /// <summary>The first screen built of type <typeparamref name="T"/>.</summary>
    public T Get<T>() where T : Component
    {
        foreach (var c in all)
            if (c is T t) return t;
        throw new InvalidOperationException($"No {typeof(T).Name} among the screens built so far.");
    }
}
