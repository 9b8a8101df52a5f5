using Cellforge.Engine;

namespace Cellforge;

public static class Program
{
    /// <summary>Both hosts open the preference store (and make it current) before building the scene.</summary>
    public static int Main(string[] args)
    {
        if (CommandLine.Handle(args, Console.Out, Console.Error, out var options) is int exitCode) return exitCode;
        bool autoplay = options.autoplay;
        if (options.language is not null) Locale.languageOverride = options.language;
        void Setup(World w)
        {
            GameScene.Build(w);
            if (autoplay) w.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        }
        return options.headless ? HeadlessHost.Run(options, Setup) : WindowHost.Run(options, Setup);
    }
}
