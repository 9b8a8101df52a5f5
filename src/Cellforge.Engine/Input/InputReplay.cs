using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cellforge.Engine;

/// <summary>
/// A recording read and checked whole before play starts; the host steps it frame by frame, each frame on its
/// recorded delta and surface size, and the input state takes the frame's input from it instead of a source.
/// </summary>
public sealed class InputReplay
{
    struct Frame
    {
        public float delta, px, py, sx, sy;
        public int width, height, flags;
        public int keyStart, keyCount;
        public bool pad;
        public int padHeld, padPressed, padReleased;
        public float lx, ly;
    }

    readonly Frame[] frames;
    readonly int[] keys; // key index and mask, in pairs
    int cursor = -1;

    public RecordingHeader header { get; }
    public int frameCount => frames.Length;
    /// <summary>Frames handed out so far.</summary>
    public int position => cursor + 1;

    InputReplay(RecordingHeader header, Frame[] frames, int[] keys)
    {
        this.header = header;
        this.frames = frames;
        this.keys = keys;
    }

    /// <summary>Reads <paramref name="path"/>; on any fault returns null with a short reason in <paramref name="error"/>.</summary>
    public static InputReplay? Load(string path, out string? error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Refuse("no such file", out error);
            if (info.Length > InputRecording.MaxFileBytes) return Refuse("the file is too large", out error);
            using var reader = new StreamReader(path, Encoding.UTF8, false);
            return Parse(reader, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse(e.Message, out error);
        }
    }

    /// <summary>Parses a recording from text; null with a reason when it is not a whole, valid recording.</summary>
    public static InputReplay? Parse(TextReader reader, out string? error)
    {
        var header = new RecordingHeader();
        string? first = reader.ReadLine();
        if (first is null) return Refuse("the file is empty", out error);
        var magic = first.Split(' ');
        if (magic.Length != 2 || magic[0] != InputRecording.Magic) return Refuse("not a Cellforge input recording", out error);
        if (!int.TryParse(magic[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) ||
            version < InputRecording.OldestVersion || version > InputRecording.Version)
            return Refuse($"recording version '{Clip(magic[1])}' is not {InputRecording.OldestVersion} to {InputRecording.Version}", out error);
        if (!Field(reader, "seed", out var seed, out error)) return null;
        if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out header.seed))
            return Refuse($"bad seed '{Clip(seed)}'", out error);
        if (!Field(reader, "adfail", out var adFail, out error)) return null;
        header.adFail = adFail == "-" ? null : adFail;
        if (!Field(reader, "lang", out var lang, out error)) return null;
        header.language = lang == "-" ? null : lang;
        if (!Field(reader, "dev", out var dev, out error)) return null;
        if (dev is not ("0" or "1")) return Refuse($"bad dev flag '{Clip(dev)}'", out error);
        header.dev = dev == "1";
        if (!Field(reader, "save", out var save, out error)) return null;
        if (save != "-")
        {
            try { header.save = Convert.FromBase64String(save); }
            catch (FormatException) { return Refuse("the embedded save is damaged", out error); }
        }

        var list = new List<Frame>();
        var keyList = new List<int>();
        uint checksum = InputRecording.FnvStart;
        int lineNo = 6;
        while (true)
        {
            string? line = reader.ReadLine();
            lineNo++;
            if (line is null) return Refuse($"the file is cut short after {list.Count} frames (no end line)", out error);
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                var end = line.Split(' ');
                if (end.Length != 3 || !int.TryParse(end[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ||
                    !uint.TryParse(end[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint sum))
                    return Refuse($"bad end line {lineNo}", out error);
                if (n != list.Count) return Refuse($"the end line counts {n} frames but the file has {list.Count}", out error);
                if (sum != checksum) return Refuse("the checksum does not match: the frames were changed or damaged", out error);
                if (reader.ReadLine() is { Length: > 0 }) return Refuse("text after the end line", out error);
                break;
            }
            if (!TryFrame(line, keyList, out var frame)) return Refuse($"bad frame on line {lineNo}", out error);
            checksum = InputRecording.Fnv(checksum, line);
            list.Add(frame);
        }
        error = null;
        return new InputReplay(header, list.ToArray(), keyList.ToArray());
    }

    static bool TryFrame(string line, List<int> keyList, out Frame f)
    {
        f = default;
        var parts = line.Split(' ');
        if (parts.Length < 9 || parts[0] != "f") return false;
        if (!InputRecording.TryHex(parts[1], out f.delta) || !float.IsFinite(f.delta) || f.delta < 0) return false;
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out f.width) || f.width is < 1 or > InputRecording.MaxSurfaceSide) return false;
        if (!int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out f.height) || f.height is < 1 or > InputRecording.MaxSurfaceSide) return false;
        if (!InputRecording.TryHex(parts[4], out f.px) || !InputRecording.TryHex(parts[5], out f.py)) return false;
        if (!InputRecording.TryHex(parts[6], out f.sx) || !InputRecording.TryHex(parts[7], out f.sy)) return false;
        if (!int.TryParse(parts[8], NumberStyles.None, CultureInfo.InvariantCulture, out f.flags) || f.flags >= 1 << 10) return false;
        f.keyStart = keyList.Count;
        int end = parts.Length;
        if (end > 9 && parts[end - 1].StartsWith("p:", StringComparison.Ordinal))
        {
            if (!TryPad(parts[end - 1], ref f)) return false;
            end--;
        }
        for (int i = 9; i < end; i++)
        {
            var p = parts[i];
            int colon = p.IndexOf(':');
            if (colon <= 0 ||
                !int.TryParse(p.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int key) ||
                !int.TryParse(p.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int mask) ||
                key < 1 || key >= InputFrame.keyCount || mask is < 1 or > 7)
                return false;
            keyList.Add(key);
            keyList.Add(mask);
        }
        f.keyCount = end - 9;
        return true;
    }

    static bool TryPad(string token, ref Frame f)
    {
        var p = token.Split(':');
        int limit = 1 << InputFrame.padButtonCount;
        if (p.Length != 7 || p[1] is not ("0" or "1") ||
            !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out f.padHeld) || f.padHeld >= limit ||
            !int.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out f.padPressed) || f.padPressed >= limit ||
            !int.TryParse(p[4], NumberStyles.None, CultureInfo.InvariantCulture, out f.padReleased) || f.padReleased >= limit ||
            !InputRecording.TryHex(p[5], out f.lx) || !InputRecording.TryHex(p[6], out f.ly))
            return false;
        f.pad = p[1] == "1";
        return true;
    }

    static bool Field(TextReader reader, string name, out string value, out string? error)
    {
        value = "";
        error = null;
        string? line = reader.ReadLine();
        if (line is null || !line.StartsWith(name + " ", StringComparison.Ordinal) || line.Length == name.Length + 1)
        {
            error = $"the header has no {name} line";
            return false;
        }
        value = line[(name.Length + 1)..];
        return true;
    }

    static string Clip(string s) => s.Length > 20 ? s[..20] + "…" : s;

    static InputReplay? Refuse(string reason, out string? error)
    {
        error = reason;
        return null;
    }

    /// <summary>The surface size of the first frame, which the scene was built at.</summary>
    public (int width, int height) startSize => frames.Length == 0 ? (0, 0) : (frames[0].width, frames[0].height);

    /// <summary>Moves to the next frame; false once every frame has been played.</summary>
    public bool MoveNext(out float delta, out int width, out int height)
    {
        if (cursor + 1 >= frames.Length)
        {
            delta = 0;
            width = height = 0;
            return false;
        }
        ref var f = ref frames[++cursor];
        delta = f.delta;
        width = f.width;
        height = f.height;
        return true;
    }

    /// <summary>Writes the current frame's input into <paramref name="frame"/>, replacing whatever it held.</summary>
    internal void Fill(InputFrame frame)
    {
        if (cursor < 0 || cursor >= frames.Length) return;
        ref var f = ref frames[cursor];
        frame.pointerPosition = new Vector2(f.px, f.py);
        frame.scroll = new Vector2(f.sx, f.sy);
        frame.focused = (f.flags & 1) != 0;
        for (int b = 0; b < InputRecording.Buttons; b++)
        {
            frame.buttonHeld[b] = (f.flags & (1 << (1 + b))) != 0;
            frame.buttonPressed[b] = (f.flags & (1 << (4 + b))) != 0;
            frame.buttonReleased[b] = (f.flags & (1 << (7 + b))) != 0;
        }
        Array.Clear(frame.keyHeld);
        Array.Clear(frame.keyPressed);
        Array.Clear(frame.keyReleased);
        for (int i = 0; i < f.keyCount; i++)
        {
            int key = keys[f.keyStart + 2 * i], mask = keys[f.keyStart + 2 * i + 1];
            frame.keyHeld[key] = (mask & 1) != 0;
            frame.keyPressed[key] = (mask & 2) != 0;
            frame.keyReleased[key] = (mask & 4) != 0;
        }
        frame.padConnected = f.pad;
        frame.padStick = new Vector2(f.lx, f.ly);
        for (int b = 0; b < InputFrame.padButtonCount; b++)
        {
            frame.padHeld[b] = (f.padHeld & (1 << b)) != 0;
            frame.padPressed[b] = (f.padPressed & (1 << b)) != 0;
            frame.padReleased[b] = (f.padReleased & (1 << b)) != 0;
        }
    }
}
