using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corvane.Diagnostics;
using Corvane.Net;
using Engine.Core;

namespace Corvane.Utilities;

/// <summary>The shell's toolbox: digests, text limits, numbers and clocks (files, device and objects in the other parts).</summary>
public static partial class Util
{
    /// <summary>path → MD5 of the path text, filled by <see cref="MD5Path"/>.</summary>
    public static readonly Dictionary<string, string> cachedMD5 = new(StringComparer.Ordinal);

    /// <summary>MD5 text → path, the reverse of <see cref="cachedMD5"/>.</summary>
    public static readonly Dictionary<string, string> md5ToPath = new(StringComparer.Ordinal);

    /// <summary>A switch the Lua game keeps here for its own use (a click guard shared by its views); the shell never reads it.</summary>
    public static bool Click { get; set; }

    public static string DefaultScreenShotPath => Path.Combine(Application.persistentDataPath, "ScreenShots");

    // ---------------------------------------------------------------- hashing and encoding

    public static string md5(string text) => MD5ForBytes(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>MD5 as 32 lower-case hex digits.</summary>
    public static string MD5ForBytes(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes ?? Array.Empty<byte>()));

    public static string MD5Path(string path)
    {
        path ??= "";
        lock (cachedMD5)
        {
            if (cachedMD5.TryGetValue(path, out var hash)) return hash;
            hash = md5(path);
            cachedMD5[path] = hash;
            md5ToPath[hash] = path;
            return hash;
        }
    }

    /// <summary>The path that produced this MD5 through <see cref="MD5Path"/>, or the argument itself.</summary>
    public static string MD5ToPath(string md5)
    {
        if (md5 == null) return null;
        lock (cachedMD5)
            return md5ToPath.TryGetValue(md5, out var path) ? path : md5;
    }

    /// <summary>MD5 of the file's content; "" when there is no such file.</summary>
    public static string md5file(string path)
    {
        if (!File.Exists(path)) return "";
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static byte[] FromBase64String(string text) => Convert.FromBase64String(text ?? "");

    // ---------------------------------------------------------------- text and numbers

    public static int Int(object value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public static long Long(object value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to 2 decimals, ties to even.</summary>
    public static float Float(object value) =>
        (float)Math.Round(Convert.ToDouble(value, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>From <paramref name="min"/> inclusive to <paramref name="max"/> exclusive.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>From <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Random(float min, float max)
    {
        // Next(0, int.MaxValue) yields 0 .. int.MaxValue − 1, so the fraction reaches 1 exactly.
        double t = System.Random.Shared.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * t);
    }

    /// <summary>The text after its last "_", or the whole text.</summary>
    public static string Uid(string text)
    {
        if (text == null) return null;
        int i = text.LastIndexOf('_');
        return i < 0 ? text : text[(i + 1)..];
    }

    private static Encoding s_gbk;

    /// <summary>The GBK encoding (code page 936), from the code-pages provider registered on first use.</summary>
    internal static Encoding GBK
    {
        get
        {
            if (s_gbk != null) return s_gbk;
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            return s_gbk = Encoding.GetEncoding("GBK");
        }
    }

    public static int GetGBLength(string text) => string.IsNullOrEmpty(text) ? 0 : GBK.GetByteCount(text);

    /// <summary>The longest prefix within <paramref name="limit"/> GBK bytes; a double-byte character cut in half becomes the replacement character.</summary>
    public static string GetStringByLimit(string text, int limit)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var bytes = GBK.GetBytes(text);
        int n = Math.Clamp(limit, 0, bytes.Length);
        return GBK.GetString(bytes, 0, n);
    }

    /// <summary>The text without characters outside the allowed set (ASCII, Latin-1 punctuation, CJK, full-width forms...).</summary>
    public static string ClearEmoji(string text)
    {
        Log.Debug(text);
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
            if (IsAllowed(c)) sb.Append(c);
        return sb.ToString();
    }

    // Tested per 16-bit code unit, so both halves of a surrogate pair fall out.
    private static bool IsAllowed(char c) =>
        c is >= '\u0020' and <= '\u007E'
          or >= '\u00A0' and <= '\u00BE'
          or >= '\u2E80' and <= '\uA4CF'
          or >= '\uF900' and <= '\uFAFF'
          or >= '\uFE30' and <= '\uFE4F'
          or >= '\uFF00' and <= '\uFFEF'
          or >= '\u0080' and <= '\u009F'
          or >= '\u2000' and <= '\u201F'
          or '\u2026' or '\u2022' or '\u20AC' or '\r' or '\n';

    // ---------------------------------------------------------------- clocks

    /// <summary>Milliseconds since the Unix epoch, truncated.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Milliseconds since the Unix epoch, with the fraction.</summary>
    public static double GetNowMS() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Seconds since the Unix epoch, rounded to the nearest (ties to even).</summary>
    public static long GetTimestamp() => (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
}
