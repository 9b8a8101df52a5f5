using Cellforge.Engine;

namespace Cellforge;

public static class Program
{
    /// <summary>Both hosts open the preference store (and make it current) before building the scene.</summary>
    public static int Main(string[] args)
    {
        if (CommandLine.Handle(args, Console.Out, Console.Error, out var options) is int exitCode) return exitCode;
        bool autoplay = options.autoplay;
        World? world = null;
        var report = options.reportPath is null ? null : RunReport.Begin();
        void Setup(World w)
        {
            world = w;
            GameScene.Build(w);
            if (autoplay) w.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        }
        int code = options.headless ? HeadlessHost.Run(options, Setup) : WindowHost.Run(options, Setup);
        if (report is not null && world is not null)
        {
            report.Finish(world);
            report.Write(options.reportPath!);
        }
        return code;
    }
}
