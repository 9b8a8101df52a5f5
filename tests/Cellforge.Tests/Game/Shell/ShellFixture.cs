using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Screens;

namespace Cellforge.Tests.Game.Shell;

using Game = Cellforge.Game;

/// <summary>
/// The game's scene with its real settings panel, driven as a player would: the build screen opens, a body of three
/// cells is dragged out and Play is clicked.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public readonly ScreensFixture f;
    public readonly Settings settings;

    public ShellFixture(Action<PrefsStore>? fill = null)
    {
        f = new ScreensFixture(fill);
        var all = new List<Settings>();
        f.world.FindObjectsOfType(all, includeInactive: true);
        settings = all.Single(s => s.GetType() == typeof(Settings));
        // The screens fixture puts a counting stand-in in the controller; this fixture wants the real panel.
        f.game.settings = settings;
    }

    public Game game => f.game;
    public ScriptedInput input => f.input;
    public Player player => f.player;

    public void Dispose() => f.Dispose();

    public void Step(int frames = 1) => f.Step(frames);
    public void Seconds(float seconds) => f.Seconds(seconds);

    /// <summary>Runs until the build screen takes touches.</summary>
    public void OpenBuildScreen() => f.Open();

    /// <summary>Draws three cells, clicks Play and runs until the creature is in play at the play pose.</summary>
    /// <param name="quiet">An empty wave table, so no enemy comes (and no pool grows) while a test measures.</param>
    public void Play(bool quiet = false)
    {
        f.Open();
        if (quiet) Cellforge.Game.active.location!.enemyWaves = new[] { new EnemyWave() };
        f.Drag((0, 0), (1, 0), (0, 1));
        f.Click(f.scheme.play.transform);
        var cam = View.active.cam.transform;
        for (int i = 0; i < 300 && !(player.enabled && Vector3.Distance(View.playPosition, cam.localPosition) < 1e-3f); i++)
            Step();
        Assert.True(player.enabled, "the run did not start");
        Seconds(0.2f);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>The first object named <paramref name="name"/> under <paramref name="root"/>, depth first.</summary>
    public static Transform Child(Transform root, string name) =>
        TryChild(root, name) ?? throw new InvalidOperationException($"no {name} under {root.gameObject.name}");

    static Transform? TryChild(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.gameObject.name == name) return c;
            if (TryChild(c, name) is { } found) return found;
        }
        return null;
    }

    public void Press(Key key)
    {
        input.KeyTap(key);
        Step(2);
    }

    /// <summary>Opens the panel and lets its pop-in finish.</summary>
    public void Open()
    {
        Press(Key.Escape);
        Seconds(0.3f);
        Assert.True(settings.isOpen && settings.enabled, "the panel did not open");
    }

    public void Close()
    {
        Press(Key.Escape);
        Seconds(0.3f);
        Assert.False(settings.isOpen);
    }
}
