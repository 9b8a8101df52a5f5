using Cellforge.Engine;

namespace Cellforge.Tests.Support;

/// <summary>Steps a headless session frame by frame until something holds, on its own unscaled clock.</summary>
public static class HostSteps
{
    /// <summary>
    /// Steps until <paramref name="condition"/> holds, failing after <paramref name="seconds"/> of unscaled time;
    /// <paramref name="detail"/> adds state to the failure message.
    /// </summary>
    public static void StepUntil(this HeadlessSession host, Func<bool> condition, double seconds, string what,
        Func<string>? detail = null)
    {
        double end = host.world.clock.unscaledTimeAsDouble + seconds;
        while (!condition())
        {
            if (host.world.clock.unscaledTimeAsDouble >= end)
                Assert.Fail($"timed out waiting for {what}" + (detail is null ? "" : " " + detail()));
            host.Step();
        }
    }
}
