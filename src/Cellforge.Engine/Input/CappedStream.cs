namespace Cellforge.Engine;

/// <summary>
/// A read-only view of a stream that throws once more than a set number of bytes came through: the size a file
/// reports is only a promise, and one that grows while it is read, or never ends, must still stop at the cap.
/// </summary>
internal sealed class CappedStream(Stream inner, long cap) : Stream
{
    public sealed class TooLongException() : IOException("the stream is longer than its cap");

    long read;

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Count(inner.Read(buffer));

    int Count(int n)
    {
        read += n;
        if (read > cap) throw new TooLongException();
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
