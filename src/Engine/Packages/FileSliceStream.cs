/*
 * Presents a byte range of a file as a forward-only stream. Every read passes an absolute offset,
 * start plus this instance's own position, so streams sharing a handle do not move each other. The
 * position is unsynchronised, so one instance serves one reader at a time. Disposing the stream
 * leaves the handle open; its owner must keep it open while reads go on.
 */
using Microsoft.Win32.SafeHandles;

namespace Engine.Packages;

/// <summary>
/// A read-only window onto part of a file, read with positional reads so that several threads can read
/// entries of one package at once through one handle.
/// </summary>
internal sealed class FileSliceStream : Stream
{
    private readonly SafeFileHandle file;
    private readonly long start;
    private readonly long length;
    private long position;

    public FileSliceStream(SafeFileHandle file, long start, long length)
    {
        this.file = file;
        this.start = start;
        this.length = length;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var remaining = length - position;
        if (remaining <= 0 || buffer.IsEmpty)
        {
            return 0;
        }

        if (buffer.Length > remaining)
        {
            // Keeps the read inside the slice: with length 100 and position 90, a 64-byte buffer
            // shrinks to 10. The cast cannot overflow, as remaining is below an int here.
            buffer = buffer[..(int)remaining];
        }

        var read = RandomAccess.Read(file, buffer, start + position);
        // Advances by the count actually read, which can be short, or 0 if the file ends before
        // the slice.
        position += read;
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
