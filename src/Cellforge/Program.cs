using Cellforge.Engine;

namespace Cellforge;

public static class Program
{
    /// <summary>Both hosts open the preference store (and make it current) before building the scene.</summary>
    public static int Main(string[] args)
    {
        if (CommandLine.Handle(args, Console.Out, Console.Error, out var options) is int exitCode) return exitCode;
        (options.minWidth, options.minHeight) = (UiStyle.minWindowWidth, UiStyle.minWindowHeight);
        // Held until the session ends, so a second game on the same folder can't overwrite this one's progress.
        using var instance = InstanceLock.Acquire(DataFolder.Resolve(options.dataDir));
        if (instance is null) return InstanceLock.AlreadyRunningExitCode;
        bool autoplay = options.autoplay;
        string? preview = options.adPreview;
        var ads = AdContent.ShippedSettings();
        if (options.adFail is not null) ads.ApplyFailures(options.adFail);
        Cheats.developmentBuild = Cheats.debugBuild || options.dev;
        if (options.language is not null) Locale.languageOverride = options.language;
        World? world = null;
        var report = options.reportPath is null ? null : RunReport.Begin();
        void Setup(World w)
        {
            world = w;
            GameScene.Build(w, ads);
            if (autoplay) w.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
            if (preview is not null)
                w.Add(new GameObject("AdPreview").With<AdPreview>(p =>
                    p.format = preview == "interstitial" ? AdFormat.Interstitial : AdFormat.Rewarded));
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
