using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>
/// The game's own scene with quick ad settings of the test's choosing, over a store that may be filled first and that
/// survives <see cref="Relaunch"/>. Runs are started as a player starts them: a drag draws the body, a click on Play.
/// </summary>
public sealed class OutcomeFixture : RecordedSceneFixture
{
    public readonly AdSettings ads;
    readonly PoolTemplate[] templates;

    public Game game { get; private set; } = null!;
    public Player player => game.player!;
    public Location location => game.location!;
    public Win win => game.win;
    public Fail fail => game.fail;
    public FailRetry failRetry => game.failRetry;
    public Ad ad => Ad.active;
    public PlaceholderVideo video => ad.sdk.video!;

    public OutcomeFixture(Action<AdSettings>? configure = null, Action<PrefsStore>? fill = null,
        params PoolTemplate[] templates)
    {
        ads = new AdSettings
        {
            sdkKey = new string('k', 86),
            rewardedId = "0000000000000001",
            interstitialId = "0000000000000002",
            bannerId = "0000000000000003",
            initDelay = 0f,
            loadDelay = 0.1f,
            rewardedLength = 2f,
            interstitialLength = 1f,
            banner = false,
        };
        configure?.Invoke(ads);
        fill?.Invoke(store);
        this.templates = templates;
        Launch();
    }

    void Launch()
    {
        game = GameScene.Build(NewWorld(seed: 1), ads);
        world.FindObjectOfType<Pool>(includeInactive: true)!.templates.AddRange(templates);
        // These tests set the run's experience themselves: no enemy comes to add kills of its own.
        world.Add(new GameObject("QuietField").With<QuietField>());
    }

    /// <summary>Gives every location an empty wave table before its run starts.</summary>
    sealed class QuietField : Behaviour
    {
        static readonly EnemyWave[] none = { new EnemyWave() };

        protected override void Update()
        {
            var location = Game.active.location;
            if (location is not null && !location.enabled && location.enemyWaves != none) location.enemyWaves = none;
        }
    }

    /// <summary>Quits and starts again on the same store, forgetting every cache as a new process would.</summary>
    public void Relaunch()
    {
        world.Dispose();
        GameStatics.Reset();
        Launch();
    }

    public void Until(Func<bool> condition, float seconds, string what)
    {
        for (int i = Frames(seconds); i > 0 && !condition(); i--) Step();
        Assert.True(condition(), "timed out waiting for " + what);
    }

    public void OpenBuild() => Until(() => game.scheme.enabled, 4f, "the build screen");

    /// <summary>Opens the build screen, draws the cells still missing with a drag, presses Play and waits for the play pose.</summary>
    public void StartRun()
    {
        OpenBuild();
        var scheme = game.scheme;
        if (!scheme.complete)
        {
            var cells = new[] { new CellIndex(0, 0), new CellIndex(1, 0), new CellIndex(0, 1), new CellIndex(-1, 0) };
            int n = Math.Min(cells.Length, Data.size);
            input.MoveTo(ScreenOf(cells[0])).Press().NextFrame();
            for (int i = 0; i < n; i++) input.MoveTo(ScreenOf(cells[i])).NextFrame().NextFrame();
            input.Release().NextFrame();
            Step(n * 2 + 4);
        }
        Assert.True(scheme.complete, "the body is drawn");
        Click(scheme.play.transform);
        Until(() => player.enabled && Vector3.Distance(View.playPosition, View.active.cam.transform.localPosition) < 1e-3f,
            3f, "the play pose");
    }

    Vector2 ScreenOf(CellIndex cell)
    {
        var p = Camera.main!.WorldToScreenPoint(player.grid.CellToWorld(cell));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Clicks the middle of a UI element through the pointer, as a player would.</summary>
    public void Click(Transform element)
    {
        var r = element.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        input.Click(r.center);
        Step(3);
    }

    public void WaitForVideo() => Until(() => ad.RewardedIsReady(), 3f, "a rewarded video");

    /// <summary>Watches the open video to its end, then closes it with the overlay's close control.</summary>
    public void WatchAndClose()
    {
        Until(() => ad.showing, 1f, "the video");
        Until(() => video.status.text == video.rewardedDone, ads.rewardedLength + 1f, "the end of the video");
        Step();
        Click(video.close.transform);
        Assert.False(ad.showing);
    }

    /// <summary>Wins the run with this much experience and waits until the marker swings.</summary>
    public void WinAndWaitForChoice(int experience)
    {
        location.experience = experience;
        game.Win();
        Until(() => win.choosing, 6f, "the marker");
    }
}
