namespace LimitWindow;

/// <summary>
/// Pictures over a pipe, one frame at a time: its length, then the picture written out in full, so the sender
/// pays one write a frame and the receiver one read, not one for every number (thousands a frame, each a system
/// call on an unbuffered pipe). A length of 0 ends the stream. Each side keeps its buffer from frame to frame.
/// </summary>
public sealed class PicturePipe(Stream stream)
{
    private readonly MemoryStream _buffer = new();
    private BinaryWriter? _writer;
    private byte[] _received = new byte[1 << 16];

    public void Send(Picture picture)
    {
        _buffer.SetLength(0);
        var w = _writer ??= new BinaryWriter(_buffer);
        w.Write(0);
        picture.Write(w);
        w.Flush();
        int length = (int)_buffer.Length - sizeof(int);
        _buffer.Position = 0;
        w.Write(length);
        w.Flush();
        stream.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
        stream.Flush();
    }

    public void End()
    {
        stream.Write(new byte[sizeof(int)]);
        stream.Flush();
    }

    /// <summary>Reads the next picture into <paramref name="picture"/>; false when the stream ended.</summary>
    public bool Receive(Picture picture)
    {
        Span<byte> head = stackalloc byte[sizeof(int)];
        stream.ReadExactly(head);
        int length = BitConverter.ToInt32(head);
        if (length == 0) return false;
        if (length < 0) throw new InvalidDataException($"A picture's length on the pipe reads {length}.");
        if (_received.Length < length) _received = new byte[Math.Max(length, _received.Length * 2)];
        stream.ReadExactly(_received, 0, length);
        using var r = new BinaryReader(new MemoryStream(_received, 0, length, writable: false));
        picture.Read(r);
        if (r.BaseStream.Position != length)
            throw new InvalidDataException($"A picture of {length} bytes on the pipe was read as {r.BaseStream.Position}.");
        return true;
    }
}
