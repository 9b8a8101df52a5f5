/*
 * Turns a JSON content file into rows that are read field by field, with errors that point at a
 * line. Parse builds a tree of ContentNode, each stamped with its line, and wraps the root in a
 * ContentRow. The typed readers look a field up, check its kind and range, and mark it as used;
 * Object and Rows wrap nested objects in rows of their own. After its last read the caller should
 * call Done on each row, which rejects repeated and unread fields. Problems surface as
 * ContentException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cellforge;

/// <summary>A content file that cannot be used: which file, which line and which field, in one line for the player.</summary>
public sealed class ContentException : Exception
{
    public readonly string file;
    public readonly int line;
    /// <summary>
    /// The JSON key at fault, or "(file)" or "(syntax)" when the problem belongs to no single
    /// field.
    /// </summary>
    public readonly string field;

    public ContentException(string file, int line, string field, string problem)
        : base($"{file} line {line}, field \"{field}\": {problem}")
    {
        this.file = file;
        this.line = line;
        this.field = field;
    }
}

/// <summary>One parsed JSON value with the line it starts on.</summary>
public sealed class ContentNode
{
    public JsonValueKind kind;
    public int line;
    /// <summary>
    /// Which of the members below is filled depends on kind: text for String, number for Number,
    /// items for Array, fields for Object. The others keep their defaults, so check kind first.
    /// </summary>
    public string? text;
    public double number;
    public List<ContentNode>? items;
    /// <summary>
    /// A list rather than a dictionary, so that order and repeated keys survive for Done to report.
    /// The tuple's line is the key's, which can differ from the value's own line.
    /// </summary>
    public List<(string key, int line, ContentNode value)>? fields;
}

/// <summary>
/// Reads one hand-edited content file: comments and trailing commas are fine, every value knows its line, and a row
/// must name each of its fields exactly once, so a typo is caught instead of silently leaving a default.
/// </summary>
public sealed class ContentRow
{
    public readonly string file;
    readonly ContentNode node;
    /// <summary>
    /// Runs parallel to node.fields: used[i] says that field i has been read. Each row has its own,
    /// so a parent knows nothing of what was read in a child.
    /// </summary>
    readonly bool[] used;

    /// <summary>
    /// The node must be of kind Object, which Parse, Object and Rows check first; the lookups rely
    /// on its fields not being null.
    /// </summary>
    ContentRow(string file, ContentNode node)
    {
        this.file = file;
        this.node = node;
        used = new bool[node.fields?.Count ?? 0];
    }

    public int line => node.line;

    /// <summary>Parses <paramref name="bytes"/> as the file named <paramref name="file"/>; its top level must be an object.</summary>
    public static ContentRow Parse(string file, byte[] bytes)
    {
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        ContentNode root;
        try
        {
            if (!reader.Read()) throw new ContentException(file, 1, "(file)", "the file is empty");
            root = ReadValue(ref reader, lineStarts);
            // This further Read makes the reader look past the root value, so trailing text is
            // rejected rather than ignored.
            if (reader.Read()) throw new ContentException(file, LineOf(lineStarts, reader.TokenStartIndex), "(file)", "text after the end");
        }
        catch (JsonException e)
        {
            throw new ContentException(file, (int)(e.LineNumber ?? 0) + 1, "(syntax)", "not valid JSON");
        }
        if (root.kind != JsonValueKind.Object) throw new ContentException(file, root.line, "(file)", "the file must hold one { } object");
        return new ContentRow(file, root);
    }

    static int LineOf(List<int> starts, long offset)
    {
        int i = starts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on its last, which the loops
    /// below depend on. It recurses once per nesting level; the reader's default depth limit of 64
    /// stops deeper files with a JsonException.
    /// </summary>
    static ContentNode ReadValue(ref Utf8JsonReader reader, List<int> starts)
    {
        var n = new ContentNode { line = LineOf(starts, reader.TokenStartIndex) };
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                n.kind = JsonValueKind.Object;
                n.fields = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int at = LineOf(starts, reader.TokenStartIndex);
                    string key = reader.GetString() ?? "";
                    // Steps from the key to its value, since ReadValue starts on the value's own
                    // token.
                    reader.Read();
                    n.fields.Add((key, at, ReadValue(ref reader, starts)));
                }
                break;
            case JsonTokenType.StartArray:
                n.kind = JsonValueKind.Array;
                n.items = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) n.items.Add(ReadValue(ref reader, starts));
                break;
            case JsonTokenType.String:
                n.kind = JsonValueKind.String;
                n.text = reader.GetString();
                break;
            case JsonTokenType.Number:
                n.kind = JsonValueKind.Number;
                n.number = reader.GetDouble();
                break;
            case JsonTokenType.True: n.kind = JsonValueKind.True; break;
            case JsonTokenType.False: n.kind = JsonValueKind.False; break;
            default: n.kind = JsonValueKind.Null; break;
        }
        return n;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw and the compiler knows
    /// the path ends there. This overload uses the row's line, for problems with no value to point
    /// at.
    /// </summary>
    public ContentException Error(string field, string problem) => new(file, node.line, field, problem);

    public ContentException Error(string field, int line, string problem) => new(file, line, field, problem);

    /// <summary>The line of <paramref name="key"/>'s value, or the row's own line when it has none.</summary>
    public int LineOf(string key) => Find(key, mark: false) is { } v ? v.line : node.line;

    /// <summary>
    /// Does not mark the field, so testing for it is not reading it, and Done still rejects it if
    /// nothing else does. A field set to null counts as present.
    /// </summary>
    public bool Has(string key) => Find(key, mark: false) is not null;

    /// <summary>
    /// Returns the first match and marks only that one; a repeated key stays unmarked and is left
    /// to Done.
    /// </summary>
    ContentNode? Find(string key, bool mark)
    {
        var f = node.fields!;
        for (int i = 0; i < f.Count; i++)
        {
            if (f[i].key != key) continue;
            if (mark) used[i] = true;
            return f[i].value;
        }
        return null;
    }

    ContentNode Need(string key) => Find(key, mark: true) ?? throw Error(key, "missing");

    public float Float(string key, float min, float max)
    {
        var v = Need(key);
        if (v.kind != JsonValueKind.Number) throw Error(key, v.line, "needs a number");
        // Written as a negated test so that NaN, which fails every comparison, would be refused
        // too.
        if (!(v.number >= min && v.number <= max))
            throw Error(key, v.line, $"{Show(v.number)} is out of range {Show(min)}..{Show(max)}");
        return (float)v.number;
    }

    /// <summary>
    /// The fallback covers only an absent field. One that is present but null, of the wrong kind or
    /// out of range still throws.
    /// </summary>
    public float Float(string key, float min, float max, float fallback) => Has(key) ? Float(key, min, max) : fallback;

    public int Int(string key, int min, int max)
    {
        var v = Need(key);
        // The value decides, not its spelling: 3.0 passes and 2.5 does not. The range test that
        // follows keeps the cast to int from overflowing.
        if (v.kind != JsonValueKind.Number || v.number != Math.Floor(v.number)) throw Error(key, v.line, "needs a whole number");
        if (v.number < min || v.number > max) throw Error(key, v.line, $"{Show(v.number)} is out of range {min}..{max}");
        return (int)v.number;
    }

    public int Int(string key, int min, int max, int fallback) => Has(key) ? Int(key, min, max) : fallback;

    public bool Bool(string key, bool fallback)
    {
        // Uses Find rather than Need, so an absent field gives the fallback while a null one is an
        // error.
        var v = Find(key, mark: true);
        if (v is null) return fallback;
        if (v.kind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(key, v.line, "needs true or false");
        return v.kind == JsonValueKind.True;
    }

    public string Text(string key)
    {
        var v = Need(key);
        if (v.kind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.text)) throw Error(key, v.line, "needs a text");
        return v.text!;
    }

    public string? Text(string key, string? fallback) => Has(key) ? Text(key) : fallback;

    /// <summary>A name that must be one of <paramref name="names"/>.</summary>
    public string OneOf(string key, IReadOnlyCollection<string> names)
    {
        string s = Text(key);
        if (!names.Contains(s)) throw Error(key, LineOf(key), $"unknown kind \"{s}\" (known: {string.Join(", ", names)})");
        return s;
    }

    public T Enum<T>(string key) where T : struct, Enum
    {
        string s = Text(key);
        // TryParse also accepts numbers, so with UpgradeType the text "3" would parse as Electro;
        // the digit test refuses it, and IsDefined refuses values without a name. Text has ruled
        // out a blank string, so s[0] exists. System.Enum is spelled out because Enum here means
        // this method.
        if (!System.Enum.TryParse<T>(s, ignoreCase: false, out var value) || !System.Enum.IsDefined(value) || char.IsDigit(s[0]))
            throw Error(key, LineOf(key), $"unknown kind \"{s}\" (known: {string.Join(", ", System.Enum.GetNames<T>())})");
        return value;
    }

    /// <summary>An [r, g, b] colour, each part 0..1.</summary>
    public Color Color(string key)
    {
        var v = Need(key);
        if (v.kind != JsonValueKind.Array || v.items!.Count != 3) throw Error(key, v.line, "needs [r, g, b]");
        var c = new float[3];
        for (int i = 0; i < 3; i++)
        {
            var p = v.items[i];
            // Reports the part's own line, which matters when the list is spread over several
            // lines.
            if (p.kind != JsonValueKind.Number || p.number < 0 || p.number > 1) throw Error(key, p.line, "each part needs a number in 0..1");
            c[i] = (float)p.number;
        }
        return new Color(c[0], c[1], c[2]);
    }

    /// <summary>The entries of the list under <paramref name="key"/>, with the two problems a list itself can have.</summary>
    List<ContentNode> Entries(string key, bool allowEmpty, string notList, string empty)
    {
        // Even with allowEmpty the field itself must be there; the flag only admits [ ].
        var v = Need(key);
        if (v.kind != JsonValueKind.Array) throw Error(key, v.line, notList);
        if (v.items!.Count == 0 && !allowEmpty) throw Error(key, v.line, empty);
        return v.items;
    }

    public List<string> Texts(string key, bool allowEmpty = false)
    {
        var list = new List<string>();
        foreach (var p in Entries(key, allowEmpty, "needs a list of texts", "needs at least one entry"))
        {
            if (p.kind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.text)) throw Error(key, p.line, "needs a list of texts");
            list.Add(p.text!);
        }
        return list;
    }

    /// <summary>
    /// An absent field and a null one both give null, and the null one is marked, so Done accepts
    /// it. The returned row tracks its own fields and needs its own Done.
    /// </summary>
    public ContentRow? Object(string key)
    {
        var v = Find(key, mark: true);
        if (v is null || v.kind == JsonValueKind.Null) return null;
        if (v.kind != JsonValueKind.Object) throw Error(key, v.line, "needs a { } object");
        return new ContentRow(file, v);
    }

    public List<ContentRow> Rows(string key, bool allowEmpty = false)
    {
        var rows = new List<ContentRow>();
        foreach (var item in Entries(key, allowEmpty, "needs a [ ] list of rows", "needs at least one row"))
        {
            if (item.kind != JsonValueKind.Object) throw Error(key, item.line, "each entry needs a { } row");
            rows.Add(new ContentRow(file, item));
        }
        return rows;
    }

    /// <summary>The row's own fields, each with its line: for tables keyed by name.</summary>
    public IEnumerable<(string key, int line)> Keys()
    {
        foreach (var f in node.fields!) yield return (f.key, f.line);
    }

    /// <summary>Marks every field read so far; any other field is unknown and stops the load.</summary>
    public void Done()
    {
        var f = node.fields!;
        var seen = new HashSet<string>();
        // Repeats are checked first, because Find marks only the first of two equal keys;
        // otherwise the second "hp" would be reported as an unknown field.
        for (int i = 0; i < f.Count; i++)
            if (!seen.Add(f[i].key)) throw Error(f[i].key, f[i].line, "given twice");
        for (int i = 0; i < f.Count; i++)
            if (!used[i]) throw Error(f[i].key, f[i].line, "unknown field");
    }

    /// <summary>
    /// At most three decimals and always a dot, whatever the machine's culture: 1.23456 shows as
    /// 1.235.
    /// </summary>
    static string Show(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Throws when a second row uses the same id.</summary>
    public static void Unique(HashSet<string> ids, ContentRow row, string key, string id)
    {
        // The caller owns the set and passes the same one for all rows that must differ; the error
        // points at the later row.
        if (!ids.Add(id)) throw row.Error(key, row.LineOf(key), $"duplicate id \"{id}\"");
    }

    /// <summary>
    /// GetBytes writes no byte order mark, so the result can go straight to Parse.
    /// </summary>
    public static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
}
