/*
 * Holds decoded audio in one interleaved float array and decodes it from WAV or Ogg Vorbis bytes.
 * Decode picks the format by the leading bytes: DecodeWav walks the chunks and passes the data
 * chunk to Samples, while DecodeOgg drains an NVorbis reader. Sample offsets are counted in
 * frames, so frame f of channel c lies at index f * channels + c. DestroyNow replaces the array
 * with an empty one, after which the clip reports zero samples and GetData and SetData return
 * false.
 */
using System.Buffers.Binary;
using Engine.Core;

namespace Engine.Content;

/// <summary>Decoded audio: interleaved float samples in [-1, 1]. Loaded from WAV (PCM or float) or Ogg Vorbis.</summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data;

    private AudioClip(float[] data, int channels, int frequency)
    {
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in sample frames (samples per channel).</summary>
    public int samples => channels > 0 ? _data.Length / channels : 0;

    /// <summary>
    /// Duration in seconds: 22050 frames at 44100 Hz give 0.5.
    /// </summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The interleaved samples without copying; callers must not modify them.</summary>
    public ReadOnlySpan<float> SampleData => _data;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "audio clip size must be positive");
        // Multiplied as long so that a large frame count times the channels does not wrap to a
        // negative int.
        return new AudioClip(new float[(long)lengthSamples * channels], channels, frequency) { name = name ?? "" };
    }

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data == null || offsetSamples < 0 || IsDestroyed) return false;
        // Turns the frame offset into an array index: frame 100 of a stereo clip starts at 200.
        long start = (long)offsetSamples * channels;
        // An offset exactly at the end passes and copies nothing, yet returns true.
        if (start > _data.Length) return false;
        // Copies only what both sides hold; when the clip ends first, the rest of the caller's
        // array keeps its old content.
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    /// <summary>
    /// The mirror of GetData: writes into the existing array, which does not grow, so samples past
    /// the clip's end are dropped.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (data == null || offsetSamples < 0 || IsDestroyed) return false;
        long start = (long)offsetSamples * channels;
        if (start > _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        return true;
    }

    /// <summary>Decodes WAV or Ogg Vorbis bytes; throws <see cref="FormatException"/> when they are neither or broken.</summary>
    public static AudioClip Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        AudioClip clip;
        // Bytes 4 to 7 hold the RIFF size, which is not checked; the chunk walk goes by the real
        // length of the data.
        if (span.Length >= 12 && span[..4].SequenceEqual("RIFF"u8) && span[8..12].SequenceEqual("WAVE"u8)) clip = DecodeWav(span);
        else if (span.Length >= 4 && span[..4].SequenceEqual("OggS"u8)) clip = DecodeOgg(bytes);
        else throw new FormatException("audio data is neither WAV nor Ogg Vorbis");
        clip.name = name ?? "";
        return clip;
    }

    private static AudioClip DecodeWav(ReadOnlySpan<byte> b)
    {
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        // Each chunk starts with a 4-byte id and a 4-byte little-endian size, so fewer than 8
        // remaining bytes can't hold another.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            // A data chunk that claims more than the file holds is cut to what is there.
            int len = (int)Math.Min(size, (uint)(b.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new FormatException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                // A rate above int.MaxValue turns negative here and is rejected by the rate check
                // at the data chunk.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                // 0xFFFE marks the extensible WAV format, where the real encoding is in the first
                // two bytes of the sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw new FormatException("WAV data chunk comes before its format chunk");
                if (channels <= 0 || rate <= 0) throw new FormatException("WAV format has no channels or sample rate");
                // The first data chunk ends the walk; anything after it is not read.
                return new AudioClip(Samples(b.Slice(body, len), format, bits, channels), channels, rate);
            }
            // Chunks are padded to an even length, so a size of 5 takes 6 bytes. The sum is a long
            // because size can be close to the uint limit.
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        throw new FormatException("WAV file has no data chunk");
    }

    private static float[] Samples(ReadOnlySpan<byte> d, int format, int bits, int channels)
    {
        int bytesPer = bits / 8;
        if (bytesPer <= 0 || bits % 8 != 0) throw new FormatException($"unsupported WAV sample size {bits}");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // from 8 bytes.
        int frames = d.Length / (bytesPer * channels);
        var r = new float[frames * channels];
        for (int i = 0; i < r.Length; i++)
        {
            var s = d.Slice(i * bytesPer, bytesPer);
            // Format 1 is integer PCM, scaled by its full range so that -32768 becomes -1; 8-bit
            // samples are unsigned around 128. For 24 bits the top byte is cast to sbyte to extend
            // the sign, so bytes 00 00 80 give -8388608 and thus -1. Format 3 is floating point
            // and is taken without clamping.
            r[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (3, 64) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                _ => throw new FormatException($"unsupported WAV encoding {format} with {bits}-bit samples"),
            };
        }
        return r;
    }

    private static AudioClip DecodeOgg(byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, false), true);
            int ch = reader.Channels, rate = reader.SampleRate;
            if (ch <= 0 || rate <= 0) throw new FormatException("Ogg stream has no channels or sample rate");
            // TotalSamples counts per channel, hence the factor. This is only the starting
            // capacity, capped at 1 << 26 floats; the list still grows for longer streams.
            var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * ch, 1 << 26) : 4096);
            var buf = new float[4096 * ch];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0) all.AddRange(buf.AsSpan(0, n));
            return new AudioClip(all.ToArray(), ch, rate);
        }
        catch (Exception e) when (e is not FormatException and not OutOfMemoryException)
        {
            // Decoder errors are rethrown as FormatException, so callers of Decode handle one type
            // for both formats.
            throw new FormatException("Ogg Vorbis data could not be decoded: " + e.Message, e);
        }
    }

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        _destroyed = true;
        // An empty array instead of null keeps samples, length and SampleData usable after
        // destruction.
        _data = Array.Empty<float>();
    }
}
