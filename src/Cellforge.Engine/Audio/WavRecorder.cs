namespace Cellforge.Engine;

/// <summary>
/// Keeps the mixer's output as 16-bit samples and writes it as a mono WAV file (<c>--audio-out</c>). Rounding is fixed
/// and there is no timestamp in the file, so the same session always writes the same bytes.
/// </summary>
public sealed class WavRecorder
{
    short[] data = new short[Mixer.SampleRate * 8];
    int count;

    public int sampleCount => count;
    public double seconds => count / (double)Mixer.SampleRate;
    public ReadOnlySpan<short> samples => data.AsSpan(0, count);

    public void Write(ReadOnlySpan<float> block)
    {
        if (count + block.Length > data.Length) Array.Resize(ref data, Math.Max(count + block.Length, data.Length * 2));
        for (int i = 0; i < block.Length; i++)
        {
            float s = block[i];
            s = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
            data[count++] = (short)MathF.Round(s * 32767f, MidpointRounding.ToEven);
        }
    }

    /// <summary>Writes the file; false (with one warning line) when it cannot.</summary>
    public bool Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            using var w = new BinaryWriter(file);
            int bytes = count * 2;
            w.Write("RIFF"u8);
            w.Write(36 + bytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(Mixer.SampleRate);
            w.Write(Mixer.SampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(bytes);
            var raw = System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan(0, count));
            if (BitConverter.IsLittleEndian) w.Write(raw);
            else foreach (var s in data.AsSpan(0, count)) w.Write(s);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not write the audio to {path}: {e.Message}");
            return false;
        }
    }
}
