using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// A screen that is not in the game, added beside the registered overlays of the real scene: the controller shuts it
/// by its role alone, and the autoplayer answers it through the overlay's own answer, without either knowing the screen.
/// </summary>
public sealed class OverlayRegistryTests : IDisposable
{
    /// <summary>A card with one button that closes it; it answers the autoplayer by pressing that button.</summary>
    sealed class Card : Overlay, IAutoAnswer
    {
        public Transform ok = null!;
        public int answers;

        public void Open() => PopIn(null);

        public void Close() => PopOut(null);

        public void Answer(IPlayerHand hand)
        {
            answers++;
            if (hand.idle && hand.waited >= 0.5f) hand.Press(ok);
        }
    }

    readonly OutcomeFixture f = new();
    readonly Card card;

    public OverlayRegistryTests()
    {
        var canvas = UiStyle.Canvas("Card", 35, null);
        var panel = UiStyle.Panel(canvas.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(700, 400),
            UiStyle.Shade, 56);
        Card made = null!;
        var ok = UiStyle.Button(panel.transform, "Ok", new Vector2(0.5f), Vector2.Zero, new Vector2(360, 120),
            UiStyle.Neutral, () => made.Close());
        canvas.gameObject.With<Card>(c =>
        {
            made = c;
            c.canvas = canvas;
            c.panel = panel.transform;
            c.ok = ok.transform;
        });
        f.world.Add(canvas.gameObject);
        card = made;
        f.game.overlays.Add(card);
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(OverlayRole.None, "retry", true)]
    [InlineData(OverlayRole.Blocking, "fail", true)]
    [InlineData(OverlayRole.ShutWithRun, "fail", true)]
    [InlineData(OverlayRole.ShutWithRun, "retry", false)]
    [InlineData(OverlayRole.ShutForBuild, "fail", false)]
    // A retry tears the run down and opens the build screen again: both kinds go.
    [InlineData(OverlayRole.ShutForBuild, "retry", false)]
    public void The_controller_shuts_an_overlay_by_its_role(OverlayRole role, string step, bool stays)
    {
        f.StartRun();
        card.role = role;
        card.Open();
        f.Seconds(0.5f);
        Assert.True(card.isOpen);
        Assert.Equal((role & OverlayRole.Blocking) != 0, f.game.overlayUp);

        if (step == "fail") f.game.Fail();
        else f.game.Retry();
        f.Step();
        Assert.Equal(stays, card.isOpen);
    }

    [Fact]
    public void The_autoplayer_waits_on_an_answering_overlay_presses_its_answer_and_plays_on()
    {
        card.role = OverlayRole.Blocking;
        f.OpenBuild();
        card.Open();
        f.world.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        f.Seconds(0.3f);
        // Held: nothing is drawn or bought under the card.
        Assert.True(card.isOpen);
        Assert.Empty(f.game.scheme.points);
        Assert.True(card.answers > 0);

        f.Until(() => !card.isOpen, 3f, "the card's answer");
        f.Until(() => f.game.player is { enabled: true } && Control.stick, 15f, "play after the card");
    }
}
