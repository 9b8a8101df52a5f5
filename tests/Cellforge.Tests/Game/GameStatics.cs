using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Gameplay;

using Game = Cellforge.Game;

/// <summary>The game's class-wide values that outlive a world; tests reset them so one test cannot leak into the next.</summary>
static class GameStatics
{
    /// <summary>Forgets the data caches and puts the frame counter, the control flags and the mute back as at launch.</summary>
    public static void Reset()
    {
        Data.ResetCaches();
        Game.frame = 0;
        Control.down = Control.stay = Control.up = false;
        Control.touch = Control.direction = Control.canvasTouch = Vector3.Zero;
        Control.keySteering = Control.keyReleased = false;
        Audio.muted = false;
        // A folder left by an earlier host would receive this test's service log.
        DataFolder.current = null;
        Analytics.ResetServices();
        // Tests read the English texts whatever the machine's language; a test that wants another sets its own.
        Locale.languageOverride = "en";
        Screen.fullScreen = false;
        RunReport.current = new RunReport();
        Cheats.developmentBuild = Cheats.debugBuild;
    }
}
