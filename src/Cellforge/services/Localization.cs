namespace Cellforge;

/// <summary>
/// Translates the interface into the device's language. A label's own text is its key: a row's id (the first column)
/// from code, or the text in the key column from content files. On creation every label of the scene is translated in
/// one pass, and code translates later texts with <see cref="Translate"/> (or <see cref="L10n.T"/>). The table is
/// comma-separated text with a header row, a key column at <see cref="offset"/> and one column per language of
/// <see cref="languages"/>; "&amp;#44;" stands for a comma and "&amp;#10;" for a line break.
/// </summary>
public sealed class Localization : Behaviour
{
    public const string moneyTag = "Money";
    public const string ignoreTag = "IgnoreTranslate";
    public const string missingWarning = "No translation: ";

    static Localization? instance;
    static void ResetStatics() => instance = null;

    public string translation = "";
    /// <summary>The key column, which is also the first language's column.</summary>
    public int offset = 1;
    public List<SystemLanguage> languages = new();
    /// <summary>The language to read instead of the device's; null asks the device (a small table of its own can set it).</summary>
    internal SystemLanguage? chosenLanguage;

    // Keys are stored lower-cased and compared without regard to case, so a lookup needs no lower-cased copy.
    Dictionary<string, string> words = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, string> ids = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Text> labels = new();

    /// <summary>The language whose column is read (Chinese variants count as Chinese).</summary>
    public SystemLanguage language { get; private set; }
    /// <summary>Rows read into the table.</summary>
    public int count => words.Count;

    // The table is read as soon as the object exists, so code that builds the rest of the scene can translate; the
    // pass over the labels waits for the first frame, when the whole scene is there.
    protected override void Awake()
    {
        if (instance is not null && !instance.gameObject.destroyed) return;
        instance = this;
        Initialize();
    }

    protected override void Start() => TranslateScene();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static string Translate(string key)
    {
        key ??= "";
        var table = Instance();
        if (table is not null && (table.ids.TryGetValue(key, out var text) || table.words.TryGetValue(key, out text))
            && text.Length > 0) return text;
        Log.Warning(missingWarning + key);
        return key;
    }

    static Localization? Instance()
    {
        if (instance is not null && !instance.gameObject.destroyed) return instance;
        instance = World.HasCurrent ? World.Current.FindObjectOfType<Localization>(includeInactive: true) : null;
        instance?.Initialize();
        return instance;
    }

    /// <summary>Reads the table for the chosen language. Blank rows are passed over; a row too short for the column is skipped with a warning.</summary>
    public void Initialize()
    {
        words = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        ids = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        language = Normalize(chosenLanguage ?? Locale.systemLanguage);
        if (offset < 0)
        {
            Log.Warning($"Translation key column {offset} is before the first column; reading column 0.");
            offset = 0;
        }
        int column = offset + Math.Max(languages.IndexOf(language), 0);
        var rows = (translation ?? "").Split('\n');
        for (int r = 1; r < rows.Length; r++)
        {
            if (string.IsNullOrWhiteSpace(rows[r])) continue;
            var cells = rows[r].Split(',');
            if (cells.Length <= column)
            {
                Log.Warning($"Translation row {r + 1} has {cells.Length} cells, too few for column {column}; it is skipped.");
                continue;
            }
            var text = Clean(cells[column]);
            words[Clean(cells[offset]).ToLowerInvariant()] = text;
            // Code names a row by its id; the content files name theirs by the key column's text.
            if (offset > 0) ids[Clean(cells[0]).ToLowerInvariant()] = text;
        }
    }

    [KeptAcrossGames("a fixed table")]
    static readonly char[] trimmed = { '"', '\r', '\n' };

    static string Clean(string cell) => cell.Replace("&#44;", ",").Replace("&#10;", "\n").Trim(trimmed);

    public static SystemLanguage Normalize(SystemLanguage language) =>
        language is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional ? SystemLanguage.Chinese : language;

    /// <summary>
    /// Every label in the scene, inactive ones too: money labels get the language's money sign, tagged ones are left,
    /// the rest are replaced by their translation. Labels without a letter (numbers, counters) have nothing to translate.
    /// </summary>
    public void TranslateScene()
    {
        labels.Clear();
        World.Current.FindObjectsOfType(labels, includeInactive: true);
        string? money = null;
        foreach (var label in labels)
        {
            var text = label.text;
            if (label.gameObject.CompareTag(moneyTag))
            {
                if (text.Contains('$')) label.text = text.Replace("$", money ??= Translate("$"));
            }
            else if (label.gameObject.CompareTag(ignoreTag)) { }
            else if (HasLetter(text)) label.text = Translate(text);
        }
        labels.Clear();
    }

    static bool HasLetter(string text)
    {
        // Tags such as <sprite=0> or <color=red> are not words.
        bool inTag = false;
        foreach (char c in text)
        {
            if (c == '<') inTag = true;
            else if (c == '>') inTag = false;
            else if (!inTag && char.IsLetter(c)) return true;
        }
        return false;
    }
}
