/*
 * Checks the packaged files and the window's icon. The icon is read from beside the test binaries,
 * while the desktop entry and its install script are read from the source tree, which Checkout
 * finds. The last test runs a real window for three frames, once with the icon and once without.
 */
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;
using Cellforge.Tests.Game.Screens;

namespace Cellforge.Tests.Game.Shell;

/// <summary>What a release carries beside the game: its icon, shown by the window, and the Linux desktop entry.</summary>
public sealed class ReleaseTests
{
    readonly ITestOutputHelper output;

    public ReleaseTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Climbs from the test binaries until a folder holds both packaging and README.md, so a folder
    /// with just one of them is not taken for the root. Running outside the tree ends in an
    /// exception rather than a null path.
    /// </summary>
    static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "packaging")) && File.Exists(Path.Combine(dir.FullName, "README.md"))) return dir.FullName;
        throw new InvalidOperationException("the checkout is not above " + AppContext.BaseDirectory);
    }

    static string ShippedIcon => Path.Combine(AppContext.BaseDirectory, "assets", "icon.png");

    [Fact]
    public void The_icon_ships_beside_the_game_as_a_square_png_with_the_creature_in_the_middle()
    {
        var icon = PngImage.Load(ShippedIcon);
        Assert.Equal((256, 256), (icon.width, icon.height));
        // A lilac cell over the middle, on meadow green at the edge.
        var (r, g, b) = icon[128, 150];
        // Comparing channels instead of exact colours leaves room for other shades: red and blue
        // above green at the middle, green above both near the edge.
        Assert.True(b > g && r > g, $"middle is {r},{g},{b}");
        var edge = icon[128, 12];
        Assert.True(edge.g > edge.r && edge.g > edge.b, $"edge is {edge}");
    }

    [Fact]
    public void The_desktop_entry_names_the_game_its_icon_and_a_command_the_installer_fills_in()
    {
        var root = Checkout();
        var lines = File.ReadAllLines(Path.Combine(root, "packaging", "cellforge.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Splits at the first equals sign, so a value may contain more of them. ToDictionary
        // throws on a repeated key, so a key given twice fails the test.
        var keys = lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Cellforge", keys["Name"]);
        // The entry and the install script must agree on this token, which is why the script is
        // searched for it below.
        Assert.Equal("@EXEC@", keys["Exec"]);
        Assert.Equal("cellforge", keys["Icon"]);
        Assert.Contains("Game;", keys["Categories"]);
        var installer = File.ReadAllText(Path.Combine(root, "packaging", "install-desktop-entry.sh"));
        Assert.Contains("@EXEC@", installer);
        Assert.Contains("icons/hicolor/256x256/apps", installer);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_window_takes_the_icon_and_a_missing_one_costs_one_line(bool present)
    {
        using var scratch = new WindowScratch("cellforge-icon-");
        using var log = new LogCapture();
        try
        {
            GameStatics.Reset();
            int exit = WindowHost.Run(new HostOptions
            {
                frames = 3, width = 540, height = 960, dataDir = scratch.folder,
                iconPath = present ? ShippedIcon : Path.Combine(scratch.folder, "no-icon.png"),
            }, w => GameScene.Build(w));
            Assert.Equal(0, exit);
        }
        finally
        {
            GameStatics.Reset();
        }
        // Written before the assertion so that a failed count comes with the log that explains it.
        output.WriteLine(string.Join("\n", log.lines));
        Assert.Equal(present ? 0 : 1, log.Count("window icon"));
    }
}
