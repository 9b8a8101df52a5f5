using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cellforge.Engine;

/// <summary>
/// The input file of <c>--record</c> and <c>--replay</c>, a small line-based text format:
/// <code>
/// cellforge-input 2
/// seed N / adfail LIST|- / lang CODE|- / dev 0|1 / save BASE64|-
/// f DT W H PX PY SX SY FLAGS [KEY:MASK ...] [p:PLUGGED:HELD:PRESSED:RELEASED:LX:LY]     one line per frame
/// sum FRAMES CHECKSUM                           now and then, each time the file is flushed
/// end FRAMES CHECKSUM
/// </code>
/// Floats are the hexadecimal of their bits, so a replay steps on exactly the recorded frame times and pointer.
/// FLAGS: bit 0 focus, bits 1–3 buttons held, 4–6 pressed, 7–9 released; a key mask is 1 held, 2 pressed, 4 released.
/// The pad part is there only while a pad is plugged in (and on the frame it is pulled out): 1 or 0, its buttons
/// as bit masks and the raw left stick.
/// The checksum is FNV-1a over every line before it but the sum lines: the header, so an edited seed or save is
/// refused, and the frames. A file cut off by a kill ends near a sum line and replays up to the last one.
/// Version 1 files, with no pad part, whose checksum covers only the frames and which have no sum lines, still play.
/// </summary>
public static class InputRecording
{
    public const string Magic = "cellforge-input";
    public const int Version = 2;
    /// <summary>The oldest version still played back.</summary>
    public const int OldestVersion = 1;
    /// <summary>The version whose checksum covers only the frame lines.</summary>
    public const int FramesOnlyVersion = 1;
    /// <summary>Frames between two sum lines (and flushes) at most; a slow frame rate flushes after a second instead.</summary>
    public const int FramesPerSum = 60;
    internal const int Buttons = 3;
    /// <summary>Refuse files beyond this size rather than read them into memory (about 40 hours at 60 Hz).</summary>
    public const long MaxFileBytes = 512L << 20;
    /// <summary>Largest surface side a frame may carry: the biggest window the command line accepts.</summary>
    public const int MaxSurfaceSide = 16384;

    internal static bool TryHex(string s, out float f)
    {
        f = 0;
        if (s.Length != 8 || !int.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int bits))
            return false;
        f = BitConverter.Int32BitsToSingle(bits);
        return true;
    }

    internal static uint Fnv(uint hash, string line) => FnvEnd(FnvChars(hash, line));

    internal static uint FnvChars(uint hash, ReadOnlySpan<char> chars)
    {
        foreach (char c in chars)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return hash;
    }

    internal static uint FnvEnd(uint hash)
    {
        hash ^= '\n';
        return hash * 16777619u;
    }

    /// <summary>Appends eight hex digits without making a string.</summary>
    internal static StringBuilder AppendHex(StringBuilder sb, uint bits)
    {
        for (int shift = 28; shift >= 0; shift -= 4) sb.Append("0123456789abcdef"[(int)((bits >> shift) & 0xF)]);
        return sb;
    }

    /// <summary>Appends the eight hex digits of a float's bits without making a string.</summary>
    internal static StringBuilder AppendHex(StringBuilder sb, float f)
    {
        uint bits = (uint)BitConverter.SingleToInt32Bits(f);
        for (int shift = 28; shift >= 0; shift -= 4) sb.Append("0123456789abcdef"[(int)((bits >> shift) & 0xF)]);
        return sb;
    }

    internal const uint FnvStart = 2166136261u;
}
