namespace Cellforge;

/// <summary>
/// The desktop's ways into the settings panel: Esc (or a pad's Start) opens it in play and on the build screen and closes it again,
/// the window losing the focus in play pauses into it, and F11 switches full screen. Esc and the focus are ignored
/// while another overlay (choice, win, fail) is up.
/// </summary>
public sealed class SettingsKeys : Behaviour
{
    public Settings settings = null!;
    bool wasFocused = true;

    protected override void Update()
    {
        bool focused = Input.focused;
        bool lostFocus = wasFocused && !focused;
        wasFocused = focused;

        if (Input.GetKeyDown(Key.F11)) settings.SetFullScreen(!Data.fullScreen);

        var game = Game.activeOrNull;
        if (game is null) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.Start))
        {
            if (settings.isOpen) settings.Hide();
            else settings.Show();
        }
        else if (lostFocus && !settings.isOpen && Settings.InPlay(game)) settings.Show();
    }
}
