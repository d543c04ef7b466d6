using Corvane.Formats;
using Corvane.Diagnostics;

namespace Corvane.Resources;

/// <summary>
/// Build-side AES tool for files of the streaming-assets folder (see <see cref="FileEncryption"/>). The key and IV
/// are build settings taken from the environment, never from the code. The client never decrypts.
/// </summary>
public static class FileUtility
{
    public const string KeyVariable = FileEncryption.KeyVariable;
    public const string IvVariable = FileEncryption.IvVariable;

    public static byte[] AesKey => FileEncryption.AesKey;

    public static byte[] AesIV => FileEncryption.AesIV;

    public static byte[] Encrypt(byte[] plainText, byte[] key, byte[] iv) => FileEncryption.Encrypt(plainText, key, iv);

    public static byte[] Decrypt(byte[] cipherText, byte[] key, byte[] iv) => FileEncryption.Decrypt(cipherText, key, iv);

    /// <summary>Encrypts in place every file below "Assets/StreamingAssets/" + <paramref name="path"/> of the authoring folder.</summary>
    public static void EncryptFolder(string path)
    {
        var root = (KResourceModule.EditorProjectPath ?? "") + "Assets/StreamingAssets/" + path;
        byte[] key = AesKey, iv = AesIV;
        Log.Info("开始加密...");
        EncryptDirectory(root, key, iv);
        Log.Info("加密完成...");
    }

    public static int EncryptDirectory(string dir, byte[] key, byte[] iv, Action<int, int, string> progress = null) =>
        FileEncryption.EncryptDirectory(dir, key, iv, progress);

    public static byte[] ParseSecret(string text, int length, string what) => FileEncryption.ParseSecret(text, length, what);
}
