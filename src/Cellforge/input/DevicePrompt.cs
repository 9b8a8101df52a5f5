namespace Cellforge;

/// <summary>
/// A label that names the controls of whatever the player used last: the pointer's text, the keyboard's, or the
/// pad's. Only the prompt changes when a pad is plugged in or pulled out; the text is set only when the device
/// changes, so a steady frame costs nothing.
/// </summary>
public sealed class DevicePrompt : Behaviour
{
    public Text label = null!;
    /// <summary>Texts (translation keys) for the pointer, the keyboard and the pad; an empty one keeps the pointer's.</summary>
    public string pointerText = "", keyboardText = "", padText = "";

    InputDevice shown = InputDevice.Pointer;

    /// <summary>What the prompt should name now: a pad only while one is plugged in.</summary>
    public static InputDevice Current()
    {
        var device = Input.lastDevice;
        return device == InputDevice.Pad && !Input.padConnected ? InputDevice.Keyboard : device;
    }

    protected override void Update()
    {
        var device = Current();
        if (device == shown) return;
        shown = device;
        string key = device switch
        {
            InputDevice.Pad when padText.Length > 0 => padText,
            InputDevice.Keyboard when keyboardText.Length > 0 => keyboardText,
            _ => pointerText,
        };
        label.text = Localization.Translate(key);
    }

    public static DevicePrompt On(Text label, string pointer, string keyboard, string pad)
    {
        var prompt = label.gameObject.AddComponent<DevicePrompt>();
        prompt.label = label;
        prompt.pointerText = pointer;
        prompt.keyboardText = keyboard;
        prompt.padText = pad;
        return prompt;
    }
}
