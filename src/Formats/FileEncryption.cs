using System.Security.Cryptography;

namespace Corvane.Formats;

/// <summary>
/// Build-side AES for files of the streaming-assets folder. The key and IV are build settings taken from the
/// environment (PACKER_AES_KEY: a 32-character text, PACKER_AES_IV: a 16-character text, whose UTF-8 bytes are used;
/// or the bytes as hex or Base64), never from the code.
/// The client never decrypts.
/// </summary>
public static class FileEncryption
{
    public const string KeyVariable = "PACKER_AES_KEY";
    public const string IvVariable = "PACKER_AES_IV";

    /// <summary>The build key; an error naming the variable when it is missing or malformed.</summary>
    public static byte[] AesKey => ReadSecret(KeyVariable, 32);

    public static byte[] AesIV => ReadSecret(IvVariable, 16);

    /// <summary>AES-256-CBC with PKCS7: the first 32 bytes of <paramref name="key"/> (zero-filled when shorter), a 16-byte IV.</summary>
    public static byte[] Encrypt(byte[] plainText, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(key);
        if (iv == null || iv.Length != 16) throw new ArgumentException("the IV must be 16 bytes", nameof(iv));
        var k = new byte[32];
        Array.Copy(key, k, Math.Min(32, key.Length));
        using var aes = Aes.Create();
        aes.Key = k;
        return aes.EncryptCbc(plainText, iv, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] cipherText, byte[] key, byte[] iv)
    {
        var k = new byte[32];
        Array.Copy(key, k, Math.Min(32, key.Length));
        using var aes = Aes.Create();
        aes.Key = k;
        return aes.DecryptCbc(cipherText, iv, PaddingMode.PKCS7);
    }

    /// <summary>Encrypts every file below <paramref name="dir"/> except ".meta" files, in sorted order; returns how many.
    /// Each file is replaced only after its encrypted copy is complete.</summary>
    public static int EncryptDirectory(string dir, byte[] key, byte[] iv, Action<int, int, string> progress = null)
    {
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"folder to encrypt does not exist: {dir}");
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".meta", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
        for (int i = 0; i < files.Length; i++)
        {
            var f = files[i];
            var enc = Encrypt(File.ReadAllBytes(f), key, iv);
            var tmp = f + ".enc-tmp";
            File.WriteAllBytes(tmp, enc);
            File.Move(tmp, f, true);
            progress?.Invoke(i + 1, files.Length, f);
        }
        return files.Length;
    }

    /// <summary>A text of exactly <paramref name="length"/> printable ASCII characters (its UTF-8 bytes), or hex
    /// (twice as many digits) or Base64 of exactly <paramref name="length"/> bytes. The lengths never overlap.</summary>
    public static byte[] ParseSecret(string text, int length, string what)
    {
        text = (text ?? "").Trim();
        if (text.Length == length * 2 && text.All(Uri.IsHexDigit)) return Convert.FromHexString(text);
        if (text.Length == length && text.All(c => c is >= ' ' and <= '~')) return System.Text.Encoding.UTF8.GetBytes(text);
        try
        {
            var b = Convert.FromBase64String(text);
            if (b.Length == length) return b;
        }
        catch (FormatException) { }
        // The value itself stays out of the message: it is a secret.
        throw new FormatException($"{what} must be {length} bytes: a {length}-character ASCII text, {length * 2} hex digits or Base64");
    }

    private static byte[] ReadSecret(string variable, int length)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(v)) throw new InvalidOperationException($"{variable} is not set: the AES {(length == 32 ? "key" : "IV")} is a build setting");
        return ParseSecret(v, length, variable);
    }
}
