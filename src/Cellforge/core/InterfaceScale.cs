namespace Cellforge;

/// <summary>
/// The interface scale the player picks in settings, 80 to 150 % in steps of 10, stored as "UiScale" and applied to
/// every canvas at once. A screen grows only as far as it still fits the window, so at 150 % a small window shows it
/// as large as it can rather than cut off.
/// </summary>
public static class InterfaceScale
{
    public const string Key = "UiScale";
    public const int Min = 80, Max = 150, Step = 10, Default = 100;

    public static int percent => Data.Get(Key, Default);

    /// <summary>Hands the stored scale to the canvases.</summary>
    public static void Apply() => Canvas.interfaceScale = percent / 100f;

    /// <summary>Moves the scale by <paramref name="steps"/> steps, stores and applies it; returns the new percentage.</summary>
    public static int Change(int steps)
    {
        // A hand-edited value between the steps lands on the step it rounds to first.
        int snapped = (int)MathF.Round(percent / (float)Step) * Step;
        Data.Set(Key, Math.Clamp(snapped + steps * Step, Min, Max));
        Apply();
        return percent;
    }

    public static string Label(int value) => $"{value} %";
}
