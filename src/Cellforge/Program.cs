using Cellforge.Engine;

namespace Cellforge;

public static class Program
{
    public static int Main(string[] args)
    {
        if (CommandLine.Handle(args, Console.Out, Console.Error, out var options) is int exitCode) return exitCode;
        if (options.headless) return HeadlessHost.Run(options, GameScene.Build);

        using var store = Prefs.Open(options.dataDir);
        try
        {
            return WindowHost.Run(options, world =>
            {
                store.FlushEachFrame(world);
                GameScene.Build(world);
            });
        }
        finally
        {
            if (Prefs.current == store) Prefs.current = null;
        }
    }
}
