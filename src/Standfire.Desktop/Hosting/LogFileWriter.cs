using System.Text;

namespace Standfire.Desktop.Hosting;

/// <summary>
/// Appends text to the log file through buffers made once, here. A StreamWriter makes its byte buffer at its first
/// flush, and over an unflushed start that can fall in the middle of play (the first enemy death's line).
/// </summary>
internal sealed class LogFileWriter : IDisposable
{
    private const int Chars = 4096;
    private readonly Stream _stream;
    private readonly char[] _chars = new char[Chars];
    private readonly byte[] _bytes = new byte[Encoding.UTF8.GetMaxByteCount(Chars)];
    private int _count;

    public LogFileWriter(string path)
        : this(Open(path))
    {
    }

    /// <summary>Writes to a stream already open at its end.</summary>
    internal LogFileWriter(Stream stream)
    {
        _stream = stream;
        LengthAtOpen = stream.CanSeek ? stream.Length : 0;
    }

    /// <summary>Bytes the file held when it was opened.</summary>
    public long LengthAtOpen { get; }

    // Unbuffered: the buffers are ours.
    internal static Stream Open(string path) => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    public void Write(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            if (_count == Chars)
            {
                Flush(keepOpenSurrogate: true);
            }

            var n = Math.Min(text.Length, Chars - _count);
            text[..n].CopyTo(_chars.AsSpan(_count));
            _count += n;
            text = text[n..];
        }
    }

    public void WriteLine(ReadOnlySpan<char> text)
    {
        Write(text);
        Write(Environment.NewLine);
    }

    public void Flush() => Flush(keepOpenSurrogate: false);

    public void Dispose()
    {
        try
        {
            Flush();
        }
        finally
        {
            _stream.Dispose();
        }
    }

    private void Flush(bool keepOpenSurrogate)
    {
        if (_count == 0)
        {
            return;
        }

        // A pair of surrogates cut by the end of the buffer waits for its second half.
        var take = keepOpenSurrogate && char.IsHighSurrogate(_chars[_count - 1]) ? _count - 1 : _count;
        var n = Encoding.UTF8.GetBytes(_chars.AsSpan(0, take), _bytes);
        _stream.Write(_bytes, 0, n);
        if (take < _count)
        {
            _chars[0] = _chars[_count - 1];
        }

        _count -= take;
    }
}
