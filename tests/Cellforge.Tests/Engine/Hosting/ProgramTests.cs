using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>The game's real entry point, run in-process.</summary>
public class ProgramTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly TextWriter stdout = Console.Out, stderr = Console.Error;
    readonly StringWriter output = new(), errors = new();

    public ProgramTests()
    {
        Console.SetOut(output);
        Console.SetError(errors);
    }

    public void Dispose()
    {
        Console.SetOut(stdout);
        Console.SetError(stderr);
        folder.Dispose();
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--frames x")]
    public void Bad_arguments_exit_with_code_2(string line)
    {
        Assert.Equal(2, Cellforge.Program.Main(line.Split(' ')));
        Assert.Contains("usage:", errors.ToString());
    }

    [Fact]
    public void Headless_run_of_a_few_frames_exits_cleanly()
    {
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--frames", "3", "--data-dir", folder.path]));
        Assert.Null(Prefs.current);
    }
}
