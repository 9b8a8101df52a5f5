/*
 * Checks the static Prefs facade, which passes calls to the store in Prefs.current, and how
 * DataFolder picks its folder. Prefs.Open sets both Prefs.current and DataFolder.current, and
 * these statics outlive a test, so Dispose has to clear them.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Storage;

public class PrefsTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        // The store closes before its folder goes: closing can write pending changes, and a late
        // save would make the deleted folder again.
        Prefs.current?.Dispose();
        Prefs.current = null;
        DataFolder.current = null;
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Open_makes_the_data_folder_store_current_and_the_facade_uses_it()
    {
        var store = Prefs.Open(folder.path);
        Assert.Same(store, Prefs.current);
        Assert.Equal(folder.path, DataFolder.current);
        Assert.Equal(Path.Combine(folder.path, "prefs.json"), store.path);

        Prefs.SetInt("Money", 10);
        Prefs.SetFloat("Time", 2.5f);
        Assert.Equal(10, store.GetInt("Money"));
        Assert.Equal(2.5f, Prefs.GetFloat("Time"));
        Assert.True(Prefs.HasKey("Money"));
        Prefs.DeleteKey("Money");
        Assert.Equal(7, Prefs.GetInt("Money", 7));
        Prefs.Save();
        Assert.True(File.Exists(store.path));
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("Time"));
    }

    [Fact]
    public void Without_an_open_store_the_facade_keeps_values_in_memory()
    {
        Prefs.current = null;
        Prefs.SetInt("PrefsTests.memory", 4);
        Assert.Equal(4, Prefs.GetInt("PrefsTests.memory"));
        Prefs.Save();
        Assert.Empty(Directory.GetFiles(folder.path));
    }

    [Fact]
    public void The_data_folder_is_the_given_one_or_the_users_application_data()
    {
        Assert.Equal(folder.path, DataFolder.Resolve(folder.path));
        Assert.Equal(Path.GetFullPath("relative/dir"), DataFolder.Resolve("relative/dir"));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        // GetFolderPath returns an empty string when the system has no such folder; the working
        // directory then takes its place.
        string expected = string.IsNullOrEmpty(home)
            ? Path.Combine(Directory.GetCurrentDirectory(), "Cellforge")
            : Path.Combine(home, "Cellforge");
        Assert.Equal(expected, DataFolder.Resolve(null));
        // A blank argument counts as none given.
        Assert.Equal(expected, DataFolder.Resolve("  "));
    }
}
