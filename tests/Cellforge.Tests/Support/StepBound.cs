namespace Cellforge.Tests.Support;

/// <summary>Steps a world until something holds, failing at a bound in frames with what it waited for.</summary>
public static class StepBound
{
    public static void Until(Action step, Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames && !done(); i++) step();
        if (!done()) Assert.Fail($"timed out after {frames} frames waiting for {what}");
    }
}
