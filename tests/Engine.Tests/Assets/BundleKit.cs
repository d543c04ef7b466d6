/*
 * Gives each bundle test a temp folder, a log capture, a reset Runtime and small generated PNG and
 * WAV inputs. Tests create one kit, write bundles through Write or Path, query the log with
 * Logged, and dispose the kit at the end. Disposing also unloads all bundles, so static engine
 * state does not reach the next test.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;
using Corvane.Formats;
using Engine.Content;
using Engine.Core;
using TestKit;

namespace Engine.Tests.Assets;

/// <summary>A temp folder for bundle files and a capture of engine log lines.</summary>
public sealed class BundleKit : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("bundles-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture already exists when
    /// Runtime is reset.
    /// </summary>
    private readonly LogTap _log = new();

    public BundleKit()
    {
        Runtime.Reset(new ManualClock());
    }

    /// <summary>
    /// Searches everything captured since the kit was made, with case respected. Leaving out the
    /// type accepts any level.
    /// </summary>
    public bool Logged(string fragment, LogType? type = null)
    {
        return _log.Entries.Any(l => l.Text.Contains(fragment) && (type == null || l.Type == type));
    }

    public string Path(string name) => System.IO.Path.Combine(Dir, name);

    /// <summary>
    /// Returns the full path for loading. A caller that passes a prefix must give its length as the
    /// load offset; null means no prefix.
    /// </summary>
    public string Write(AssetBundleWriter w, string file, byte[] prefix = null)
    {
        var p = Path(file);
        w.WriteFile(p, prefix ?? Array.Empty<byte>());
        return p;
    }

    public static byte[] Png(int w, int h, SKColor color)
    {
        using var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bmp.Erase(color);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Builds a 16-bit PCM file with a 44-byte header. The RIFF size is 36 plus the data: 4 for
    /// "WAVE", 24 for the format chunk and 8 for the data chunk's header. Four samples give 8 data
    /// bytes and a size of 44.
    /// </summary>
    public static byte[] Wav16(short[] interleaved, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        int dataLen = interleaved.Length * 2;
        bw.Write("RIFF"u8); bw.Write(36 + dataLen); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)channels); bw.Write(rate);
        bw.Write(rate * channels * 2); bw.Write((short)(channels * 2)); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(dataLen);
        foreach (var s in interleaved) bw.Write(s);
        return ms.ToArray();
    }

    /// <summary>
    /// The compiler fills in the caller's source path, so Fixtures is looked up beside the calling
    /// test's source, not in the build output.
    /// </summary>
    public static string Fixture(string name, [CallerFilePath] string here = "") =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(here)!, "Fixtures", name);

    public void Dispose()
    {
        _log.Dispose();
        // Bundles are unloaded before the folder is deleted, because they may still hold files in
        // it open. A folder that cannot be deleted does not fail the test.
        AssetBundle.UnloadAllAssetBundles(true);
        Runtime.Reset(new ManualClock());
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
