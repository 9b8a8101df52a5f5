using System.Buffers.Binary;

namespace Cellforge.Engine;

/// <summary>
/// The few numbers layout needs from a TrueType file: units per em, ascender and descender, and each character's
/// advance (through the Unicode character map, format 4, and the horizontal metrics) and vertical extent (from the
/// glyph table). Read headless, no GPU needed.
/// </summary>
internal sealed class TrueTypeMetrics
{
    public int unitsPerEm;
    public int ascender;
    public int descender;
    ushort[] advances = Array.Empty<ushort>();
    // Each glyph's vertical extent in font units, from the glyph table's headers (empty glyphs: 0, 0).
    short[] glyphYMin = Array.Empty<short>(), glyphYMax = Array.Empty<short>();
    // Format 4 segments of the character map.
    ushort[] segEnd = Array.Empty<ushort>(), segStart = Array.Empty<ushort>(), segRangeOffset = Array.Empty<ushort>();
    short[] segDelta = Array.Empty<short>();
    ushort[] glyphIds = Array.Empty<ushort>();
    int glyphIdsStartSlot;

    /// <summary>Reads the file; false (with a reason) when it is missing or not a font this can read.</summary>
    public static bool TryLoad(string path, out TrueTypeMetrics metrics, out string reason)
    {
        metrics = new TrueTypeMetrics();
        try
        {
            if (!File.Exists(path)) { reason = "file not found"; return false; }
            var data = File.ReadAllBytes(path);
            return metrics.Parse(data, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException
                                      or IndexOutOfRangeException)
        {
            reason = e.Message;
            return false;
        }
    }

    bool Parse(ReadOnlySpan<byte> d, out string reason)
    {
        int numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, loca = -1, glyf = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var tag = d.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
            else if (tag.SequenceEqual("hmtx"u8)) hmtx = offset;
            else if (tag.SequenceEqual("cmap"u8)) cmap = offset;
            else if (tag.SequenceEqual("loca"u8)) loca = offset;
            else if (tag.SequenceEqual("glyf"u8)) glyf = offset;
            else if (tag.SequenceEqual("maxp"u8)) maxp = offset;
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) { reason = "missing font tables"; return false; }
        unitsPerEm = U16(d, head + 18);
        ascender = S16(d, hhea + 4);
        descender = S16(d, hhea + 6);
        int metricsCount = U16(d, hhea + 34);
        advances = new ushort[metricsCount];
        for (int i = 0; i < metricsCount; i++) advances[i] = (ushort)U16(d, hmtx + i * 4);
        if (unitsPerEm <= 0 || metricsCount == 0) { reason = "bad font header"; return false; }
        if (loca >= 0 && glyf >= 0 && maxp >= 0) ReadExtents(d, S16(d, head + 50) != 0, U16(d, maxp + 4), loca, glyf);

        int sub = -1;
        int count = U16(d, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            if ((platform == 3 && encoding == 1) || (platform == 0 && encoding <= 4))
            {
                if (U16(d, cmap + offset) == 4) { sub = cmap + offset; break; }
            }
        }
        if (sub < 0) { reason = "no Unicode character map"; return false; }
        int length = U16(d, sub + 2);
        int segCount = U16(d, sub + 6) / 2;
        int ends = sub + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        segEnd = new ushort[segCount];
        segStart = new ushort[segCount];
        segDelta = new short[segCount];
        segRangeOffset = new ushort[segCount];
        for (int i = 0; i < segCount; i++)
        {
            segEnd[i] = (ushort)U16(d, ends + i * 2);
            segStart[i] = (ushort)U16(d, starts + i * 2);
            segDelta[i] = (short)S16(d, deltas + i * 2);
            segRangeOffset[i] = (ushort)U16(d, ranges + i * 2);
        }
        int glyphArray = ranges + segCount * 2;
        int glyphCount = Math.Max(0, (sub + length - glyphArray) / 2);
        glyphIds = new ushort[glyphCount];
        for (int i = 0; i < glyphCount; i++) glyphIds[i] = (ushort)U16(d, glyphArray + i * 2);
        // Range offsets count in 2-byte slots from each segment's own offset entry; this lines them up with glyphIds.
        glyphIdsStartSlot = segCount;
        reason = "";
        return true;
    }

    /// <summary>Glyph index of a codepoint in the Basic Multilingual Plane; 0 when the font lacks it.</summary>
    public int GlyphOf(int codepoint)
    {
        if ((uint)codepoint > 0xFFFF) return 0;
        for (int i = 0; i < segEnd.Length; i++)
        {
            if (codepoint > segEnd[i]) continue;
            if (codepoint < segStart[i]) return 0;
            if (segRangeOffset[i] == 0) return (codepoint + segDelta[i]) & 0xFFFF;
            int slot = segRangeOffset[i] / 2 + (codepoint - segStart[i]) + i - glyphIdsStartSlot;
            if ((uint)slot >= (uint)glyphIds.Length) return 0;
            int g = glyphIds[slot];
            return g == 0 ? 0 : (g + segDelta[i]) & 0xFFFF;
        }
        return 0;
    }

    void ReadExtents(ReadOnlySpan<byte> d, bool longOffsets, int count, int loca, int glyf)
    {
        glyphYMin = new short[count];
        glyphYMax = new short[count];
        for (int g = 0; g < count; g++)
        {
            long at = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(d[(loca + g * 4)..]) : U16(d, loca + g * 2) * 2L;
            long next = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(d[(loca + g * 4 + 4)..]) : U16(d, loca + g * 2 + 2) * 2L;
            if (next <= at || glyf + at + 10 > d.Length) continue;
            glyphYMin[g] = (short)S16(d, (int)(glyf + at + 4));
            glyphYMax[g] = (short)S16(d, (int)(glyf + at + 8));
        }
    }

    /// <summary>Lowest and highest point of a glyph in font units (y up); false when unknown.</summary>
    public bool ExtentOf(int glyph, out int yMin, out int yMax)
    {
        yMin = yMax = 0;
        if ((uint)glyph >= (uint)glyphYMin.Length) return false;
        yMin = glyphYMin[glyph];
        yMax = glyphYMax[glyph];
        return true;
    }

    /// <summary>Advance of a glyph in font units.</summary>
    public int AdvanceOf(int glyph) =>
        advances.Length == 0 ? 0 : advances[Math.Min(Math.Max(glyph, 0), advances.Length - 1)];

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
