using System.Buffers.Binary;
using System.Text;

namespace Corvane.Net;

/// <summary>
/// Big-endian binary reader and writer over one memory stream; writer and reader share the stream's position.
/// Short strings are a uint16 byte count followed by UTF-8 bytes.
/// </summary>
public sealed class ByteBuffer : IDisposable
{
    public const int MaxShortStringBytes = ushort.MaxValue;

    public MemoryStream stream;
    public BinaryWriter writer;
    public BinaryReader reader;

    /// <summary>An empty, growable buffer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        Attach();
    }

    /// <summary>A buffer over exactly these bytes (fixed size), at position 0.</summary>
    public ByteBuffer(byte[] data)
    {
        data ??= Array.Empty<byte>();
        stream = new MemoryStream(data, 0, data.Length, writable: true, publiclyVisible: true);
        Attach();
    }

    public static ByteBuffer Create() => new();

    private void Attach()
    {
        writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
    }

    private MemoryStream Stream => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer was closed");

    // ---------------------------------------------------------------- writing

    public void WriteByte(byte v) => Stream.WriteByte(v);

    public void WriteShort(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        Stream.Write(b);
    }

    public void WriteUShort(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        Stream.Write(b);
    }

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        Stream.Write(b);
    }

    public void WriteUInt(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, v);
        Stream.Write(b);
    }

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        Stream.Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Stream.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Stream.Write(b);
    }

    /// <summary>A short string. Text above 65535 UTF-8 bytes does not fit the count and is refused, nothing written.</summary>
    public void WriteString(string v)
    {
        v ??= "";
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > MaxShortStringBytes)
            throw new ArgumentException($"WriteString: the text has {n} UTF-8 bytes; a short string holds at most {MaxShortStringBytes}");
        WriteUShort((ushort)n);
        if (n == 0) return;
        var s = Stream;
        long end = s.Position + n;
        if (end > s.Length) s.SetLength(end);
        int written = Encoding.UTF8.GetBytes(v, s.GetBuffer().AsSpan((int)s.Position, n));
        s.Position += written;
    }

    /// <summary>A uint32 byte count, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        v ??= Array.Empty<byte>();
        WriteUInt((uint)v.Length);
        Stream.Write(v, 0, v.Length);
    }

    /// <summary>The bytes alone.</summary>
    public void WriteRawBytes(byte[] v)
    {
        if (v != null) Stream.Write(v, 0, v.Length);
    }

    // ---------------------------------------------------------------- reading

    public byte ReadByte()
    {
        int b = Stream.ReadByte();
        if (b < 0) throw new EndOfStreamException("ReadByte: the buffer ends");
        return (byte)b;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public string ReadString()
    {
        int n = ReadUShort();
        return n == 0 ? "" : Encoding.UTF8.GetString(Take(n));
    }

    /// <summary>An int32 byte count, then that many bytes.</summary>
    public byte[] ReadBytes()
    {
        int n = ReadInt32();
        if (n < 0) throw new InvalidDataException($"ReadBytes: negative byte count {n}");
        return Take(n).ToArray();
    }

    /// <summary>The next <paramref name="n"/> bytes, fewer when the buffer ends first.</summary>
    public byte[] ReadBytes(int n)
    {
        var s = Stream;
        int available = (int)Math.Max(0, s.Length - s.Position);
        int k = Math.Clamp(n, 0, available);
        var r = s.GetBuffer().AsSpan((int)s.Position, k).ToArray();
        s.Position += k;
        return r;
    }

    // The next n bytes in place; a buffer that ends first is an error, never a short read.
    private ReadOnlySpan<byte> Take(int n)
    {
        var s = Stream;
        long pos = s.Position;
        if (s.Length - pos < n) throw new EndOfStreamException($"the buffer ends {s.Length - pos} bytes after the position; {n} were needed");
        s.Position = pos + n;
        return s.GetBuffer().AsSpan((int)pos, n);
    }

    // ---------------------------------------------------------------- whole buffer

    /// <summary>A copy of the whole content from its start, whatever the position.</summary>
    public byte[] ToBytes()
    {
        writer?.Flush();
        return Stream.ToArray();
    }

    public void Flush() => writer?.Flush();

    /// <summary>Closes reader, writer and stream and drops them.</summary>
    public void Close()
    {
        reader?.Dispose();
        writer?.Dispose();
        stream?.Dispose();
        reader = null;
        writer = null;
        stream = null;
    }

    public void Dispose() => Close();
}
