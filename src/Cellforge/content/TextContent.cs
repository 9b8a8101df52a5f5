namespace Cellforge;

/// <summary>The translation table shipped with the game and the languages of its columns.</summary>
public static class TextContent
{
    public const string tableResource = "translation.csv";

    [KeptAcrossGames("a fixed table")]
    public static readonly SystemLanguage[] languages = { SystemLanguage.English, SystemLanguage.Russian };

    [KeptAcrossGames("the shipped file, read once")]
    static string? table;

    /// <summary>The table's text, read once from the game's resources ("" with a warning if it is missing).</summary>
    public static string Table()
    {
        if (table is not null) return table;
        using var stream = typeof(TextContent).Assembly.GetManifestResourceStream(tableResource);
        if (stream is null)
        {
            Log.Warning($"The translation table {tableResource} is missing; texts stay in English.");
            return table = "";
        }
        using var reader = new StreamReader(stream);
        return table = reader.ReadToEnd();
    }

    public static GameObject LocalizationObject() =>
        new GameObject("Localization").With<Localization>(l =>
        {
            l.translation = Table();
            l.offset = 1;
            l.languages.AddRange(languages);
        });
}
