using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Corvane.Formats;

namespace Shell.Tests.Net;

/// <summary>
/// Random and mutated server frames, and a reference reading of each written apart from the client's cutter: a frame
/// is complete and valid (its messages), incomplete (more bytes needed) or malformed.
/// </summary>
public static class FrameFuzz
{
    public enum Verdict { Valid, Incomplete, Malformed }

    public const int Cap = 16 * 1024 * 1024;

    public static byte[] ValidFrame(Random r)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        void Int(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, v); w.Write(b); }
        Int(r.Next());
        int records = r.Next(0, 5);
        for (int i = 0; i < records; i++)
        {
            var name = new byte[r.Next(0, 12)];
            for (int k = 0; k < name.Length; k++) name[k] = (byte)r.Next('A', 'z' + 1);
            var payload = new byte[r.Next(0, 300)];
            r.NextBytes(payload);
            Int(6 + name.Length + payload.Length);
            Int(r.Next(-5, 1000));
            w.Write((byte)(name.Length >> 8));
            w.Write((byte)name.Length);
            w.Write(name);
            w.Write(payload);
        }
        w.Flush();
        byte flag = (byte)r.Next(0, 3);
        var bytes = body.ToArray();
        if (flag == 1)
        {
            // Now and then two members, which a gzip reader reads as one text.
            int split = r.Next(0, 4) == 0 ? r.Next(0, bytes.Length + 1) : bytes.Length;
            var z = new MemoryStream();
            using (var gz = new GZipStream(z, CompressionLevel.Fastest, true)) gz.Write(bytes, 0, split);
            if (split < bytes.Length)
                using (var gz = new GZipStream(z, CompressionLevel.Fastest, true)) gz.Write(bytes, split, bytes.Length - split);
            bytes = z.ToArray();
        }
        var f = new byte[5 + bytes.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, bytes.Length + 1);
        f[4] = flag;
        bytes.CopyTo(f, 5);
        return f;
    }

    /// <summary>A valid frame, one mutated by one of several kinds of damage, or random bytes.</summary>
    public static byte[] Case(Random r)
    {
        var f = ValidFrame(r);
        switch (r.Next(0, 8))
        {
            case 0: return f;
            case 1: // flip some bytes anywhere
                for (int i = 0, n = r.Next(1, 4); i < n; i++) f[r.Next(f.Length)] ^= (byte)r.Next(1, 256);
                return f;
            case 2: // a wrong frame length, often outside the sane range
                BinaryPrimitives.WriteInt32BigEndian(f, r.Next(0, 3) switch { 0 => r.Next(int.MinValue, 1), 1 => r.Next(Cap, int.MaxValue), _ => r.Next(1, f.Length + 8) });
                return f;
            case 3: // a body cut short but announced whole: the length is fixed up to the cut
            {
                var cut = f[..r.Next(5, f.Length + 1)];
                BinaryPrimitives.WriteInt32BigEndian(cut, cut.Length - 4);
                return cut;
            }
            case 4: // damage inside the body after the packet number (record lengths, name counts, gzip)
                if (f.Length > 9) f[r.Next(9, f.Length)] = (byte)r.Next(256);
                return f;
            case 5: // the flag changed
                f[4] = (byte)r.Next(0, 3);
                return f;
            case 6: // pure noise
            {
                var noise = new byte[r.Next(0, 64)];
                r.NextBytes(noise);
                return noise;
            }
            default: // a frame followed by a second, damaged one
            {
                var g = ValidFrame(r);
                g[r.Next(g.Length)] ^= 0x5A;
                return f.Concat(g).ToArray();
            }
        }
    }

    /// <summary>The reference reading of a byte stream: the messages of its complete frames, then how it ends.</summary>
    public static (List<string> messages, Verdict end) Read(byte[] stream)
    {
        var messages = new List<string>();
        int pos = 0;
        while (true)
        {
            if (stream.Length - pos <= 4) return (messages, Verdict.Incomplete);
            int length = BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(pos));
            if (length < 1 || length > Cap) return (messages, Verdict.Malformed);
            if (stream.Length - pos - 4 < length) return (messages, Verdict.Incomplete);
            var frame = stream.AsSpan(pos + 4, length).ToArray();
            pos += 4 + length;
            var one = Frame(frame);
            if (one == null) return (messages, Verdict.Malformed);
            messages.AddRange(one);
            if (pos == stream.Length) return (messages, Verdict.Valid);
        }
    }

    private static List<string> Frame(byte[] frame)
    {
        var body = frame[1..];
        if (frame[0] == 1)
        {
            body = Gunzip(body);
            if (body == null) return null;
        }
        var s = new BinaryReader(new MemoryStream(body));
        int Int() => BinaryPrimitives.ReadInt32BigEndian(s.ReadBytes(4) is { Length: 4 } b ? b : throw new EndOfStreamException());
        try
        {
            int packet = Int();
            var list = new List<string>();
            while (s.BaseStream.Position < body.Length)
            {
                int l = Int();
                if (l < 6 || l > body.Length - s.BaseStream.Position) return null;
                var rec = s.ReadBytes(l);
                int n = (rec[4] << 8) | rec[5];
                if (6 + n > l) return null;
                list.Add($"{packet} {Encoding.UTF8.GetString(rec, 6, n)} {BinaryPrimitives.ReadInt32BigEndian(rec)} {Convert.ToHexString(rec, 6 + n, l - 6 - n)}");
            }
            return list;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    // gzip as RFC 1952 has it: members back to back, each trailer matching what its member inflates to. One member
    // is checked here; anything else is asked of the gzip tool.
    private static byte[] Gunzip(byte[] z)
    {
        if (z.Length < 18) return null;
        try
        {
            using var gz = new GZipStream(new MemoryStream(z), CompressionMode.Decompress);
            var o = new MemoryStream();
            gz.CopyTo(o);
            var data = o.ToArray();
            uint crc = System.IO.Hashing.Crc32.HashToUInt32(data);
            if (crc == BinaryPrimitives.ReadUInt32LittleEndian(z.AsSpan(z.Length - 8))
                && (uint)data.Length == BinaryPrimitives.ReadUInt32LittleEndian(z.AsSpan(z.Length - 4))) return data;
            return GzipTool(z);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static byte[] GzipTool(byte[] z)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, z);
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("gzip", $"-dcq {path}")
                { RedirectStandardOutput = true, RedirectStandardError = true });
            var o = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(o);
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? o.ToArray() : null;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The stream cut into random receives, as a socket might deliver it.</summary>
    public static IEnumerable<byte[]> Receives(Random r, byte[] stream)
    {
        for (int pos = 0; pos < stream.Length;)
        {
            int n = Math.Min(stream.Length - pos, r.Next(1, 9000));
            yield return stream[pos..(pos + n)];
            pos += n;
        }
    }
}
