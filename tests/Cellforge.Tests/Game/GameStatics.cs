using Cellforge.Engine;

namespace Cellforge.Tests.Game;

/// <summary>Every class-wide value back as at launch, plus the English texts the tests read.</summary>
static class GameStatics
{
    public static void Reset()
    {
        Statics.ResetAll();
        // Tests read the English texts whatever the machine's language; a test that wants another sets its own.
        Locale.languageOverride = "en";
    }
}
