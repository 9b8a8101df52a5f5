using Cellforge.Engine;

namespace Cellforge;

public static class Program
{
    /// <summary>Both hosts open the preference store (and make it current) before building the scene.</summary>
    public static int Main(string[] args)
    {
        if (CommandLine.Handle(args, Console.Out, Console.Error, out var options) is int exitCode) return exitCode;
        options.knobs.Apply();
        if (!LoadContent(options.knobs.contentDir)) return GameContent.BadContentExitCode;
        SoundBank.Prepare();
        (options.minWidth, options.minHeight) = (UiStyle.minWindowWidth, UiStyle.minWindowHeight);
        options.iconPath = Path.Combine(AppContext.BaseDirectory, "assets", "icon.png");
        string? replayFolder = null;
        try
        {
            if (options.replayPath is not null && !PrepareReplay(options, out replayFolder)) return CommandLine.BadRecordingExitCode;
            return Run(options);
        }
        finally
        {
            if (replayFolder is not null) DeleteFolder(replayFolder);
        }
    }

    /// <summary>Name of the environment knob that points the game at another content folder (for modding and tests).</summary>
    public const string ContentDirVariable = EnvironmentKnobs.ContentDirVariable;

    /// <summary>Reads the content files once; a wrong one stops the start with one line saying where.</summary>
    static bool LoadContent(string? contentDir)
    {
        string folder = contentDir ?? GameContent.DefaultFolder;
        // Read once per process: a second start in the same process (a test, a restart) keeps what is loaded.
        if (GameContent.loadedFrom == Path.GetFullPath(folder)) return true;
        try
        {
            GameContent.Use(GameContent.Load(folder));
            return true;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Cellforge: content error in {e.Message}");
            return false;
        }
    }

    static int Run(HostOptions options)
    {
        // Held until the session ends, so a second game on the same folder can't overwrite this one's progress.
        string? folder = DataFolder.Resolve(options.dataDir);
        // No folder at all: nothing to guard, and nothing is saved (the game says so on screen).
        using var instance = folder is null ? null : InstanceLock.Acquire(folder);
        if (folder is not null && instance is null) return InstanceLock.AlreadyRunningExitCode;
        SaveVersions.Use(SaveSteps.all);
        // A replay plays with the developer tools as they were recorded, whatever this build's default.
        Cheats.developmentBuild = options.replay is { } replaying ? replaying.header.dev : Cheats.debugBuild || options.dev;
        if (options.recordPath is not null)
        {
            var header = new RecordingHeader
            {
                seed = options.seed, adFail = options.adFail, language = options.language,
                dev = Cheats.developmentBuild, save = folder is null ? null : ReadSave(folder),
            };
            options.recorder = InputRecorder.Create(options.recordPath, header);
            if (options.recorder is null) return CommandLine.BadRecordingExitCode;
        }
        using var recorder = options.recorder;
        bool autoplay = options.autoplay;
        bool newcomer = options.autoplayProfile == "newcomer";
        string? preview = options.adPreview;
        var ads = AdContent.ShippedSettings();
        if (options.adFail is not null) ads.ApplyFailures(options.adFail);
        if (options.language is not null) Locale.languageOverride = options.language;
        World? world = null;
        RunReport? report = null;
        void Setup(World w)
        {
            // Counting starts with the scene: the host's own lines (no audio device, a raised window size) are the
            // machine's, and a replay on another machine must come out the same.
            if (options.reportPath is not null) report = RunReport.Begin();
            world = w;
            GameScene.Build(w, ads);
            if (autoplay) w.Add(new GameObject("AutoPlayer").With<AutoPlayer>(a => a.newcomer = newcomer));
            if (options.gameMinutes > 0) w.Add(new GameObject("GameTimeLimit").With<GameTimeLimit>(l => l.seconds = options.gameMinutes * 60));
            if (preview is not null)
                w.Add(new GameObject("AdPreview").With<AdPreview>(p =>
                    p.format = preview == "interstitial" ? AdFormat.Interstitial : AdFormat.Rewarded));
        }
        var wav = options.audioOutPath is not null ? new WavRecorder() : null;
        Audio.recorder = wav;
        int code = options.headless ? HeadlessHost.Run(options, Setup) : WindowHost.Run(options, Setup);
        Audio.recorder = null;
        wav?.Save(options.audioOutPath!);
        if (report is not null && world is not null)
        {
            report.Finish(world, Analytics.log.counts);
            report.Write(options.reportPath!);
        }
        return code;
    }

    /// <summary>
    /// Loads the replay and gives it the session it was recorded in: its seed and options, and its starting save in a
    /// fresh folder (a temporary one, or an empty <c>--data-dir</c>), so a replay never touches a player's progress.
    /// </summary>
    static bool PrepareReplay(HostOptions options, out string? tempFolder)
    {
        tempFolder = null;
        var replay = InputReplay.Load(options.replayPath!, out var why, out var cut);
        if (replay is null)
        {
            Console.Error.WriteLine($"Cellforge: cannot replay {options.replayPath}: {why}.");
            return false;
        }
        if (cut is not null) Log.Warning($"{options.replayPath}: {cut}.");
        var header = replay.header;
        options.seed = header.seed;
        options.adFail = header.adFail;
        options.language = header.language;
        options.replay = replay;
        // Recorded pointer positions are the recorded window's pixels, so the replay opens at that size.
        var (recordedWidth, recordedHeight) = replay.startSize;
        if (recordedWidth > 0 && recordedHeight > 0 && (recordedWidth, recordedHeight) != (options.width, options.height))
        {
            Log.Info($"The replay plays at its recorded size, {recordedWidth}x{recordedHeight}.");
            (options.width, options.height) = (recordedWidth, recordedHeight);
        }
        string? folder;
        if (options.dataDir is null)
        {
            folder = tempFolder = Path.Combine(Path.GetTempPath(), "cellforge-replay-" + Guid.NewGuid().ToString("N"));
            options.dataDir = folder;
        }
        else
        {
            folder = DataFolder.Resolve(options.dataDir)!;
            if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Console.Error.WriteLine($"Cellforge: cannot replay into {folder}: --data-dir must be empty or new for a replay.");
                return false;
            }
        }
        try
        {
            Directory.CreateDirectory(folder);
            if (header.save is not null) File.WriteAllBytes(Path.Combine(folder, PrefsStore.FileName), header.save);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cellforge: cannot replay into {folder}: {e.Message}");
            return false;
        }
        return true;
    }

    static byte[]? ReadSave(string folder)
    {
        try
        {
            var path = Path.Combine(folder, PrefsStore.FileName);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the save for the recording ({e.Message}); the replay starts from no save.");
            return null;
        }
    }

    static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete the replay folder {folder}: {e.Message}");
        }
    }
}
