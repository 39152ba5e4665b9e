namespace Standfire.Game.Tests.Reliability;

public enum CutKind
{
    /// <summary>The disk fills up: a write past the allowance throws the system's IOException.</summary>
    DiskFull,

    /// <summary>Every byte goes through but the final flush reports the full disk.</summary>
    FlushFails,

    /// <summary>The process dies mid-write: nothing after the cut runs, not even the store's clean-up.</summary>
    Dies,
}

/// <summary>The stream a save writes to, cut after a number of bytes in one of the ways a write can end early.</summary>
public sealed class CutStream(Stream inner, int allowed, CutKind kind) : Stream
{
    private int _written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => inner.Length;

    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var take = kind == CutKind.FlushFails ? buffer.Length : Math.Min(buffer.Length, allowed - _written);
        inner.Write(buffer[..take]);
        _written += take;
        if (take < buffer.Length)
        {
            // What lies before the cut reaches the file, as it would on a real disk.
            inner.Flush();
            throw kind == CutKind.Dies ? new ProcessDiedException() : new IOException("No space left on device");
        }
    }

    public override void Flush()
    {
        if (kind == CutKind.FlushFails)
        {
            throw new IOException("No space left on device");
        }

        inner.Flush();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}

/// <summary>Stands for the process being killed: no handler in the store expects it, so nothing tidies up.</summary>
public sealed class ProcessDiedException : Exception
{
}
