using Cellforge.Engine;

namespace Cellforge;

public static class Program
{
    /// <summary>Both hosts open the preference store (and make it current) before building the scene.</summary>
    public static int Main(string[] args)
    {
        if (CommandLine.Handle(args, Console.Out, Console.Error, out var options) is int exitCode) return exitCode;
        return options.headless
            ? HeadlessHost.Run(options, static w => GameScene.Build(w))
            : WindowHost.Run(options, static w => GameScene.Build(w));
    }
}
