using System.Diagnostics;
using System.Globalization;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Game.Whole;

/// <summary>
/// A child process saves the store in a tight loop on a loaded machine and is killed with SIGKILL at random moments;
/// every time, the file loads whole and holds one round: the last one the child reported flushed, or the one it was
/// writing. Each child carries on from what the last one left.
/// </summary>
public sealed class StoreKillTests
{
    readonly ITestOutputHelper output;

    public StoreKillTests(ITestOutputHelper output) => this.output = output;

    const int Kills = 50, Keys = 400;

    [Fact]
    public void Fifty_kills_at_random_moments_leave_the_state_from_before_or_after_the_last_flush()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var folder = new TempFolder();
        string tool = Path.Combine(AppContext.BaseDirectory, "StoreStress.dll");
        string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var rng = new Random(14);
        int midWrite = 0, beforeFirst = 0, previous = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(tool);
            start.ArgumentList.Add(folder.path);
            start.ArgumentList.Add(Keys.ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(start)!;
            int reported = -1;
            using var opened = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) is not null)
                {
                    if (line == "opened") opened.Set();
                    else if (line.StartsWith("flushed ", StringComparison.Ordinal))
                        Volatile.Write(ref reported, int.Parse(line.AsSpan(8), CultureInfo.InvariantCulture));
                }
                opened.Set();
            });
            reader.Start();
            // Random moments after the store is open (a loaded machine may take seconds to start the child): some
            // before the first save has finished, most in the thick of the writes.
            Assert.True(opened.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), $"kill {kill}: the child never opened its store");
            Thread.Sleep(rng.Next(0, 330));
            child.Kill();
            child.WaitForExit();
            reader.Join();
            int last = Volatile.Read(ref reported);

            using var log = new LogCapture();
            using var store = new PrefsStore(folder.path);
            int round = store.GetInt("Round", 0);
            if (last < 0)
            {
                beforeFirst++;
                Assert.True(round == previous || round == previous + 1, $"kill {kill}: round {round} after {previous} with none reported");
            }
            else Assert.True(round == last || round == last + 1, $"kill {kill}: round {round}, last reported {last}");
            if (round != last) midWrite++;
            for (int i = 0; i < Keys; i++)
            {
                Assert.Equal(round, store.GetInt("Int" + i, 0));
                Assert.Equal(round + 0.5f, store.GetFloat("Float" + i, 0.5f));
            }
            Assert.Equal(0, log.warnings);
            previous = round;
        }
        output.WriteLine($"{Kills} kills: {beforeFirst} before the child's first flush, {midWrite} while a round " +
            $"was being written or unreported, final round {previous}.");
        Assert.True(previous > Kills, "the children hardly wrote at all");
    }
}
