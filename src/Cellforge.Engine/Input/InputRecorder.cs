using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cellforge.Engine;

/// <summary>Writes every frame's raw input to a recording file, as the input state read it.</summary>
public sealed class InputRecorder : IDisposable
{
    readonly TextWriter writer;
    readonly StringBuilder line = new(128);
    uint checksum;
    bool finished;
    int framesAtSum;
    long lastFlush = Environment.TickCount64;

    public string path { get; }
    public int frames { get; private set; }

    InputRecorder(string path, TextWriter writer, uint checksum)
    {
        this.path = path;
        this.writer = writer;
        this.checksum = checksum;
    }

    /// <summary>Creates the file and writes the header; null (and one logged line) when it cannot be written.</summary>
    public static InputRecorder? Create(string path, RecordingHeader header)
    {
        try
        {
            var full = Path.GetFullPath(path);
            // Opening a pipe to write waits for a reader, for ever; a device takes the recording nowhere. Both report
            // no length, as an empty file does, and the three can't be told apart here: none is recorded over.
            var existing = new FileInfo(full);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            if (existing.LinkTarget is not null)
            {
                // A link's own length is its target's name: the target is what would be written.
                if (existing.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true } target)
                    throw new IOException("it is a link to nothing or to a folder; not recording over it");
                existing = target;
            }
            if (existing.Exists && existing.Length == 0)
                throw new IOException("it is empty, or a pipe or a device; not recording over it");
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var writer = new StreamWriter(full, false, new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
            uint checksum = InputRecording.FnvStart;
            // The header is part of the checksum: an edited seed or save would play another session.
            foreach (var line in new[]
            {
                $"{InputRecording.Magic} {InputRecording.Version}",
                $"seed {header.seed.ToString(CultureInfo.InvariantCulture)}",
                $"adfail {Word(header.adFail)}",
                $"lang {Word(header.language)}",
                $"dev {(header.dev ? 1 : 0)}",
                $"save {(header.save is null ? "-" : Convert.ToBase64String(header.save))}",
            })
            {
                writer.WriteLine(line);
                checksum = InputRecording.Fnv(checksum, line);
            }
            writer.Flush();
            return new InputRecorder(full, writer, checksum);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot record the input to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Null and empty both become "-", so the header line still has a value after its name.
    /// </summary>
    static string Word(string? s) => string.IsNullOrEmpty(s) ? "-" : s;

    /// <summary>Appends one frame: its delta, the surface size and the input as polled.</summary>
    internal void Write(InputFrame frame, int width, int height)
    {
        if (finished) return;
        // Built in a reused buffer and written chunk by chunk: a recorded session allocates nothing per frame.
        line.Clear();
        line.Append("f ");
        InputRecording.AppendHex(line, frame.deltaTime).Append(' ').Append(width).Append(' ').Append(height).Append(' ');
        InputRecording.AppendHex(line, frame.pointerPosition.X).Append(' ');
        InputRecording.AppendHex(line, frame.pointerPosition.Y).Append(' ');
        InputRecording.AppendHex(line, frame.scroll.X).Append(' ');
        InputRecording.AppendHex(line, frame.scroll.Y).Append(' ');
        int flags = frame.focused ? 1 : 0;
        for (int b = 0; b < InputRecording.Buttons; b++)
        {
            if (frame.buttonHeld[b]) flags |= 1 << (1 + b);
            if (frame.buttonPressed[b]) flags |= 1 << (4 + b);
            if (frame.buttonReleased[b]) flags |= 1 << (7 + b);
        }
        line.Append(flags);
        for (int k = 1; k < InputFrame.keyCount; k++)
        {
            int mask = (frame.keyHeld[k] ? 1 : 0) | (frame.keyPressed[k] ? 2 : 0) | (frame.keyReleased[k] ? 4 : 0);
            if (mask != 0) line.Append(' ').Append(k).Append(':').Append(mask);
        }
        int held = 0, pressed = 0, released = 0;
        for (int b = 0; b < InputFrame.padButtonCount; b++)
        {
            if (frame.padHeld[b]) held |= 1 << b;
            if (frame.padPressed[b]) pressed |= 1 << b;
            if (frame.padReleased[b]) released |= 1 << b;
        }
        // Also on the frame a pad is pulled out: its buttons' releases belong to that frame.
        if (frame.padConnected || (held | pressed | released) != 0)
        {
            line.Append(" p:").Append(frame.padConnected ? 1 : 0).Append(':').Append(held).Append(':').Append(pressed).Append(':').Append(released).Append(':');
            InputRecording.AppendHex(line, frame.padStick.X).Append(':');
            InputRecording.AppendHex(line, frame.padStick.Y);
        }
        foreach (var chunk in line.GetChunks()) checksum = InputRecording.FnvChars(checksum, chunk.Span);
        checksum = InputRecording.FnvEnd(checksum);
        frames++;
        try
        {
            foreach (var chunk in line.GetChunks()) writer.Write(chunk.Span);
            writer.Write('\n');
            long now = Environment.TickCount64;
            if (frames - framesAtSum >= InputRecording.FramesPerSum || now - lastFlush >= 1000) Checkpoint(now);
        }
        catch (IOException e) { Fail(e); }
    }

    /// <summary>
    /// A sum line, then the file flushed: a session killed now leaves a file that replays up to here. Built in the
    /// line buffer too, so it allocates nothing.
    /// </summary>
    void Checkpoint(long now)
    {
        line.Clear();
        line.Append("sum ").Append(frames).Append(' ');
        InputRecording.AppendHex(line, checksum).Append('\n');
        foreach (var chunk in line.GetChunks()) writer.Write(chunk.Span);
        writer.Flush();
        framesAtSum = frames;
        lastFlush = now;
    }

    void Fail(Exception e)
    {
        Log.Error($"Recording to {path} stopped: {e.Message}");
        finished = true;
    }

    /// <summary>Writes the end line and closes the file; safe to call twice.</summary>
    public void Dispose()
    {
        if (finished)
        {
            // Closing flushes what is still buffered, which can fail again; the failure was
            // already logged.
            try { writer.Dispose(); } catch (IOException) { }
            return;
        }
        finished = true;
        try
        {
            writer.WriteLine($"end {frames.ToString(CultureInfo.InvariantCulture)} {checksum.ToString("x8", CultureInfo.InvariantCulture)}");
            writer.Dispose();
            Log.Info($"Recorded {frames} frames of input to {path}.");
        }
        catch (IOException e) { Log.Error($"Could not finish the recording {path}: {e.Message}"); }
    }
}
