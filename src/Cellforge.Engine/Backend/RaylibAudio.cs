using Raylib_cs;

namespace Cellforge.Engine.Backend;

/// <summary>
/// Streams the mixer's output to the default audio device. With no device it logs one line and stays silent. The
/// game's thread hands over each frame's samples; whenever the device has played a buffer, the next one is filled
/// from what is waiting (silence if nothing is), and a backlog beyond a few buffers is dropped to keep latency short.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    const int Chunk = 1024;
    const int MaxBacklog = Chunk * 4;

    readonly float[] ring = new float[Chunk * 8];
    readonly float[] chunk = new float[Chunk];
    int readAt, filled;
    AudioStream stream;
    bool ready;

    public RaylibAudio()
    {
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            if (ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(Chunk);
                stream = Raylib.LoadAudioStream((uint)Sound.SampleRate, 32, 1);
                ready = Raylib.IsAudioStreamValid(stream);
                if (ready) Raylib.PlayAudioStream(stream);
                else Raylib.CloseAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ready = false;
        }
        if (!ready) Log.Warning("No audio device could be opened; the game runs silent.");
    }

    /// <summary>False when no device opened: every play is then ignored.</summary>
    public bool isReady => ready;

    public bool streams => ready;

    public void Play(Sound sound, float volume, float pitch) { }

    public void StopAll()
    {
        filled = 0;
    }

    public void Stream(ReadOnlySpan<float> samples)
    {
        if (!ready) return;
        for (int i = 0; i < samples.Length; i++)
        {
            if (filled == ring.Length)
            {
                readAt = (readAt + 1) % ring.Length;
                filled--;
            }
            ring[(readAt + filled) % ring.Length] = samples[i];
            filled++;
        }
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            int n = Math.Min(filled, Chunk);
            for (int i = 0; i < n; i++) chunk[i] = ring[(readAt + i) % ring.Length];
            Array.Clear(chunk, n, Chunk - n);
            readAt = (readAt + n) % ring.Length;
            filled -= n;
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
        if (filled > MaxBacklog)
        {
            int drop = filled - MaxBacklog;
            readAt = (readAt + drop) % ring.Length;
            filled -= drop;
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
