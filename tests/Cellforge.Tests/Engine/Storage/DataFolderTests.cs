using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Storage;

/// <summary>
/// Where a player's progress goes without <c>--data-dir</c>: the per-user settings folder, made when missing, and
/// never the working folder (a start from another folder would meet an empty profile).
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    readonly TempFolder home = new();
    readonly LogCapture log = new();

    public DataFolderTests() => Statics.ResetAll();

    public void Dispose()
    {
        log.Dispose();
        home.Dispose();
    }

    public static TheoryData<string, string?, string?, string?> Homes => new()
    {
        // what, HOME, XDG_CONFIG_HOME, the account's profile folder ("@" stands for the test's fresh home)
        { "a fresh home with no .config", "@", null, null },
        { "the config folder set", "@", "@/elsewhere/config", null },
        { "a relative config folder, which would follow the working folder", "@", "relative/config", null },
        { "no HOME, the account's profile instead", null, null, "@" },
        { "a relative HOME", "relative", null, "@" },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void Without_a_data_dir_the_folder_is_the_users_settings_folder_made_when_missing(string what, string? homeVar, string? config, string? profile)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the Linux lookup");
        string? Fill(string? v) => v?.Replace("@", home.path, StringComparison.Ordinal);
        var env = new Dictionary<string, string?> { ["HOME"] = Fill(homeVar), ["XDG_CONFIG_HOME"] = Fill(config) };
        string? folder = DataFolder.Resolve(null, name => env.GetValueOrDefault(name), () => Fill(profile));

        string expected = config is not null && config.StartsWith('@')
            ? Path.Combine(Fill(config)!, DataFolder.AppName)
            : Path.Combine(home.path, ".config", DataFolder.AppName);
        Assert.Equal(expected, folder);
        Assert.True(Directory.Exists(folder), what);
        Assert.DoesNotContain(Directory.GetCurrentDirectory(), folder!);
        Assert.Equal(0, log.warnings);
    }

    [Theory]
    [InlineData("a home under a plain file", "@/file/home")]
    [InlineData("no home at all", null)]
    public void With_no_folder_that_can_be_made_the_session_saves_nothing_and_says_so(string what, string? homeVar)
    {
        File.WriteAllText(home["file"], "not a folder");
        string? h = homeVar?.Replace("@", home.path, StringComparison.Ordinal);
        string? folder = DataFolder.Resolve(null, name => name is "HOME" or "APPDATA" ? h : null, () => null);
        Assert.Null(folder);
        Assert.Equal(1, log.Count("progress is not saved this session"));
        Assert.True(log.warnings == 1, what);

        // The store that gets no folder keeps play in memory, and the game's save notice shows.
        var open = Prefs.current;
        try
        {
            Prefs.noFolder = folder is null;
            Prefs.current = new PrefsStore(folder);
            Assert.True(Prefs.failing);
        }
        finally
        {
            Prefs.noFolder = false;
            Prefs.current = open;
        }
    }
}
