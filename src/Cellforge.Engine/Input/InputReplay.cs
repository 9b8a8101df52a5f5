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
    /// <summary>
    /// Index of the current frame; -1 until the first MoveNext, so position starts at 0.
    /// </summary>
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

    /// <summary>
    /// Reads <paramref name="path"/>; on any fault returns null with a short reason in <paramref name="error"/>. What
    /// lies at the path is looked at before it is opened: a pipe would block the start and a device never ends.
    /// </summary>
    public static InputReplay? Load(string path, out string? error) => Load(path, out error, out _);

    /// <param name="note">Set when the recording was cut short and only its checked frames play.</param>
    public static InputReplay? Load(string path, out string? error, out string? note)
    {
        note = null;
        try
        {
            if (NotARecording(path) is string why) return Refuse(why, out error);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            using var reader = new StreamReader(new CappedStream(stream, InputRecording.MaxFileBytes), Encoding.UTF8, false);
            return Parse(reader, out error, out note);
        }
        catch (CappedStream.TooLongException)
        {
            return Refuse($"the file is larger than {InputRecording.MaxFileBytes >> 20} MiB", out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse(e.Message, out error);
        }
    }

    /// <summary>Why the thing at <paramref name="path"/> can't be a recording, without opening it; null when it may be.</summary>
    static string? NotARecording(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        var info = new FileInfo(path);
        if (!info.Exists && info.LinkTarget is null) return "no such file";
        FileSystemInfo target = info;
        if (info.LinkTarget is not null)
        {
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final is null || !final.Exists) return "it is a link to nothing";
            if (final is DirectoryInfo || (final.Attributes & FileAttributes.Directory) != 0) return "it is a link to a folder";
            target = final;
        }
        // Pipes, sockets and devices report no length, as an empty file does; neither is a recording.
        long length = ((FileInfo)target).Length;
        if (length == 0) return target == info ? "it is empty, or a pipe or device" : "it is a link to an empty file, a pipe or a device";
        if (length > InputRecording.MaxFileBytes) return $"the file is larger than {InputRecording.MaxFileBytes >> 20} MiB";
        return null;
    }

    /// <summary>Parses a recording from text; null with a reason when it is not a whole, valid recording.</summary>
    public static InputReplay? Parse(TextReader reader, out string? error) => Parse(reader, out error, out _);

    static InputReplay? Parse(TextReader reader, out string? error, out string? note)
    {
        note = null;
        var header = new RecordingHeader();
        string? first = reader.ReadLine();
        if (first is null) return Refuse("the file is empty", out error);
        var magic = first.Split(' ');
        if (magic.Length != 2 || magic[0] != InputRecording.Magic) return Refuse("not a Cellforge input recording", out error);
        if (!int.TryParse(magic[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) ||
            version < InputRecording.OldestVersion || version > InputRecording.Version)
            return Refuse($"recording version '{Clip(magic[1])}' is not {InputRecording.OldestVersion} to {InputRecording.Version}", out error);
        // Version 1 sums the frames only; later ones the header as well.
        bool headerSummed = version != InputRecording.FramesOnlyVersion;
        uint checksum = InputRecording.FnvStart;
        if (headerSummed) checksum = InputRecording.Fnv(checksum, first);
        if (!Field(reader, "seed", ref checksum, headerSummed, out var seed, out error)) return null;
        if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out header.seed))
            return Refuse($"bad seed '{Clip(seed)}'", out error);
        if (!Field(reader, "adfail", ref checksum, headerSummed, out var adFail, out error)) return null;
        header.adFail = adFail == "-" ? null : adFail;
        if (!Field(reader, "lang", ref checksum, headerSummed, out var lang, out error)) return null;
        header.language = lang == "-" ? null : lang;
        if (!Field(reader, "dev", ref checksum, headerSummed, out var dev, out error)) return null;
        if (dev is not ("0" or "1")) return Refuse($"bad dev flag '{Clip(dev)}'", out error);
        header.dev = dev == "1";
        if (!Field(reader, "save", ref checksum, headerSummed, out var save, out error)) return null;
        if (save != "-")
        {
            try { header.save = Convert.FromBase64String(save); }
            catch (FormatException) { return Refuse("the embedded save is damaged", out error); }
        }

        var list = new List<Frame>();
        var keyList = new List<int>();
        int lineNo = 6;
        // Frames and keys up to the last sum line that matched: all a cut recording can vouch for.
        int checkedFrames = 0, checkedKeys = 0;
        while (true)
        {
            string? line = reader.ReadLine();
            lineNo++;
            if (line is null) return Cut(header, list, keyList, checkedFrames, checkedKeys, out error, out note);
            if (line.StartsWith("sum ", StringComparison.Ordinal) && headerSummed)
            {
                if (!CountAndSum(line, out int n, out uint sum)) return Refuse($"bad sum line {lineNo}", out error);
                if (n != list.Count || sum != checksum) return Refuse($"the checksum on line {lineNo} does not match: the file was changed or damaged", out error);
                checkedFrames = list.Count;
                checkedKeys = keyList.Count;
                continue;
            }
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                if (!CountAndSum(line, out int n, out uint sum)) return Refuse($"bad end line {lineNo}", out error);
                if (n != list.Count) return Refuse($"the end line counts {n} frames but the file has {list.Count}", out error);
                if (sum != checksum)
                    return Refuse(headerSummed ? "the checksum does not match: the file was changed or damaged"
                        : "the checksum does not match: the frames were changed or damaged", out error);
                // Only line ends and spaces may follow: anything else was added or is a second recording run on.
                if (TextFollows(reader)) return Refuse("text after the end line", out error);
                break;
            }
            if (!TryFrame(line, keyList, out var frame))
            {
                // A last line that is no whole frame was cut in the middle by a kill.
                if (reader.Peek() < 0) return Cut(header, list, keyList, checkedFrames, checkedKeys, out error, out note);
                return Refuse($"bad frame on line {lineNo}", out error);
            }
            checksum = InputRecording.Fnv(checksum, line);
            list.Add(frame);
        }
        error = null;
        return new InputReplay(header, list.ToArray(), keyList.ToArray());
    }

    /// <summary>
    /// A file that ends without its end line, by a kill that left it as of its last flush: the frames up to the last
    /// sum line that matched play, with a note; with no such line there is nothing to vouch for them.
    /// </summary>
    static InputReplay? Cut(RecordingHeader header, List<Frame> list, List<int> keyList, int checkedFrames, int checkedKeys, out string? error, out string? note)
    {
        note = null;
        if (checkedFrames == 0) return Refuse($"the file is cut short after {list.Count} frames (no end line)", out error);
        note = $"the recording is cut short; replaying the {checkedFrames} frames up to its last checked line";
        error = null;
        return new InputReplay(header, list.GetRange(0, checkedFrames).ToArray(), keyList.GetRange(0, checkedKeys).ToArray());
    }

    /// <summary>Whether anything but white space is left; stops at the first such character.</summary>
    static bool TextFollows(TextReader reader)
    {
        var chunk = new char[4096];
        for (int n; (n = reader.Read(chunk, 0, chunk.Length)) > 0;)
            if (!chunk.AsSpan(0, n).IsWhiteSpace()) return true;
        return false;
    }

    static bool CountAndSum(string line, out int n, out uint sum)
    {
        sum = 0;
        n = 0;
        var parts = line.Split(' ');
        return parts.Length == 3 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out n) &&
            parts[2].Length == 8 && uint.TryParse(parts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out sum);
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

    static bool Field(TextReader reader, string name, ref uint checksum, bool summed, out string value, out string? error)
    {
        value = "";
        error = null;
        string? line = reader.ReadLine();
        if (line is null || !line.StartsWith(name + " ", StringComparison.Ordinal) || line.Length == name.Length + 1)
        {
            error = $"the header has no {name} line";
            return false;
        }
        if (summed) checksum = InputRecording.Fnv(checksum, line);
        value = line[(name.Length + 1)..];
        return true;
    }

    static string Clip(string s) => s.Length > 20 ? s[..20] + "…" : s;

    static InputReplay? Refuse(string reason, out string? error)
    {
        // The refusal is one line on the terminal, whatever an exception's message held.
        error = reason.ReplaceLineEndings(" ").TrimEnd('.', ' ');
        return null;
    }

    /// <summary>The surface size of the first frame, which the scene was built at.</summary>
    public (int width, int height) startSize => frames.Length == 0 ? (0, 0) : (frames[0].width, frames[0].height);

    /// <summary>Moves to the next frame; false once every frame has been played.</summary>
    public bool MoveNext(out float delta, out int width, out int height)
    {
        // At the end the cursor stays on the last frame, so position equals frameCount and further
        // calls keep returning false.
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
