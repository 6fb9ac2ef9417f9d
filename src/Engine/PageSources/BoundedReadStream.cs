using Engine.Packages;

namespace Engine.PageSources;

/// <summary>
/// A read-only view of a page's stream that refuses to give more than a limit: a file or entry that grows
/// past what it declared (or past the per-entry limit) is rejected rather than read without end.
/// </summary>
internal sealed class BoundedReadStream(Stream inner, long limit, string source, string entry) : Stream
{
    private long position;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        // Ask for one byte past the limit so that going over it is seen, not silently cut.
        var room = limit - position + 1;
        var read = inner.Read(buffer[..(int)Math.Min(buffer.Length, room)]);
        position += read;
        if (position > limit)
        {
            throw ContentRejectedException.ForBook(source, entry, $"larger than its declared {limit} bytes");
        }

        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
