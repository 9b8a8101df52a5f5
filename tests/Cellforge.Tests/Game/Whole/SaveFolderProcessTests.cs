/*
 * Starts the built game as a child process with its home directory pointed into a temporary
 * folder, then judges it by exit code, error output and the files left behind. Both tests go
 * through RunWithHome, which sets up the environment and waits for the result. Each test gets its
 * own root folder, made in the constructor and deleted in Dispose.
 */
using System.Diagnostics;

namespace Cellforge.Tests.Game.Whole;

/// <summary>The built game started as a player starts it, with no <c>--data-dir</c>: where its progress goes.</summary>
public sealed class SaveFolderProcessTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "cellforge-home-" + Guid.NewGuid().ToString("N"));

    public SaveFolderProcessTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    (int code, string errors) RunWithHome(string home, string workingFolder)
    {
        var start = GameProcess.Start("--headless", "--frames", "90");
        start.Environment["HOME"] = home;
        // A value inherited from the machine running the tests would take precedence over
        // HOME/.config and lead the lookup out of the temporary home.
        start.Environment.Remove("XDG_CONFIG_HOME");
        start.WorkingDirectory = workingFolder;
        return GameProcess.Run(start, 60);
    }

    [Fact]
    public void A_fresh_home_with_no_config_folder_gets_one_and_the_working_folder_stays_empty()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the Linux lookup");
        string home = Path.Combine(root, "home"), cwd = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(cwd);
        var (code, errors) = RunWithHome(home, cwd);
        Assert.True(code == 0, errors);
        Assert.True(File.Exists(Path.Combine(home, ".config", "Cellforge", "prefs.json")), errors);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Fact]
    public void A_home_where_no_folder_can_be_made_runs_without_saving_and_says_so_in_one_line()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the Linux lookup");
        string file = Path.Combine(root, "plain-file"), cwd = Path.Combine(root, "elsewhere");
        File.WriteAllText(file, "not a folder");
        Directory.CreateDirectory(cwd);
        // The home lies beneath a regular file, so creating a folder there fails, whatever rights
        // the user has.
        var (code, errors) = RunWithHome(Path.Combine(file, "home"), cwd);
        Assert.True(code == 0, errors);
        Assert.Single(errors.Split('\n'), l => l.Contains("progress is not saved this session", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }
}
