using Cellforge.Engine;

namespace Cellforge.Tests.Game.Services;

using Game = Cellforge.Game;

/// <summary>
/// The game's real scene with ad settings of the test's choosing (quick to initialise and load unless told), the
/// controller held back so no screen opens, over a store that a test may fill first and that survives a relaunch.
/// </summary>
public sealed class ServicesFixture : RecordedSceneFixture
{
    public readonly AdSettings settings;
    public Game game { get; private set; } = null!;

    public Ad ad => Ad.active;
    public AdMediation sdk => ad.sdk;
    public PlaceholderVideo video => sdk.video!;
    public IReadOnlyList<ServiceEvent> events => Analytics.log.recent;

    public ServicesFixture(Action<AdSettings>? configure = null, Action<PrefsStore>? fill = null)
    {
        settings = new AdSettings
        {
            sdkKey = new string('k', 86),
            rewardedId = "0000000000000001",
            interstitialId = "0000000000000002",
            bannerId = "0000000000000003",
            initDelay = 0f,
            loadDelay = 0f,
            rewardedLength = 2f,
            interstitialLength = 1f,
        };
        configure?.Invoke(settings);
        fill?.Invoke(store);
        Launch();
    }

    void Launch()
    {
        game = GameScene.Build(NewWorld(seed: 1), settings);
        game.enabled = false;
    }

    /// <summary>Quits and starts again on the same store, forgetting every cache as a new process would.</summary>
    public void Relaunch()
    {
        world.Dispose();
        GameStatics.Reset();
        Launch();
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        for (int i = Frames(seconds); i > 0 && !condition(); i--) Step();
        Assert.True(condition(), $"timed out after {Frames(seconds)} frames waiting for {what}");
    }

    /// <summary>The design events' names sent so far, without the launch's own.</summary>
    public List<string> Designs(string prefix = "") =>
        events.Where(e => e.kind == "design" && e.name.StartsWith(prefix, StringComparison.Ordinal) &&
                          !e.name.StartsWith("Session:Start:", StringComparison.Ordinal)).Select(e => e.name).ToList();

    public ServiceEvent Design(string name) =>
        events.Last(e => e.kind == "design" && e.name == name);

    public void ClearEvents() => Analytics.log.Clear();

    /// <summary>Clicks the middle of a UI element through the pointer, as a player would.</summary>
    public void Click(Transform element)
    {
        var r = element.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        input.Click(r.center);
        Step(3);
    }
}
