using System.Security.Cryptography;
using System.Text;

namespace Corvane.Formats;

/// <summary>Digests as the formats write them: MD5 as 32 lower-case hexadecimal digits.</summary>
public static class Digest
{
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes ?? Array.Empty<byte>()));

    public static string Md5(string text) => Md5(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>The hashed form of a path (bundle names, packed script names): the MD5 of its UTF-8 text.</summary>
    public static string PathName(string path) => Md5(path ?? "");
}
