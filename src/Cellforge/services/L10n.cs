namespace Cellforge;

/// <summary>The short way to translate a text from code: <c>L10n.T("hud.chapter")</c>.</summary>
public static class L10n
{
    public static string T(string key) => Localization.Translate(key);
}
