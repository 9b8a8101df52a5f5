using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>Steps the window pictures share.</summary>
static class ShotSteps
{
    static readonly CellIndex[] threeCells = { new(0, 0), new(1, 0), new(0, 1) };

    /// <summary>Draws a body of three cells on the open build screen and presses Play; false while the screen is not open.</summary>
    public static bool DrawThreeAndPlay(Game game)
    {
        var scheme = game.scheme;
        var player = game.player;
        if (!scheme.enabled || player is null) return false;
        var cam = Camera.main!;
        foreach (var cell in threeCells) scheme.Draw(cam.WorldToScreenPoint(player.grid.CellToWorld(cell)));
        scheme.Play();
        return true;
    }

    /// <summary>Opens the stat tab's panel with the weapon buttons out; false while the build screen is not open.</summary>
    public static bool OpenStatTab(Game game)
    {
        var scheme = game.scheme;
        if (!scheme.enabled) return false;
        scheme.tabs.First(t => t.type == TabType.Upgrade).Select();
        scheme.statUpgradeMenu.equipment?.ShowButtons();
        return true;
    }
}
