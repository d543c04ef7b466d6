using System.Collections;
using System.IO.Compression;
using Engine.UI;
using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Session;
using Corvane.Utilities;
using Engine.Content;
using Engine.Core;
using Engine.Networking;
using Engine.Rendering;

namespace Corvane.Resources;

// Services for the Lua game outside the bundle scheme: the protocol archive and its descriptor, pictures by URL,
// the screenshot and the UI language's string table.
public partial class ResMgr
{
    public const string NetArchiveName = "Lua/clientNet.zip";
    public const string PbEntryName = "Lua/gen/net/protocol.pb";

    /// <summary>Largest archive entry read into memory; a bigger one is refused.</summary>
    public const long MaxArchiveEntryBytes = 64L * 1024 * 1024;

    /// <summary>What the services keep across restarts (kept scope).</summary>
    private sealed class ServiceState
    {
        public byte[] pbFile;
        public Dictionary<string, NTexture> urlTextureList;
        public Dictionary<string, string> I18nList;
    }

    private static ServiceState SS => ClientSession.Kept.Get<ServiceState>();

    /// <summary>The protobuf descriptor set of the protocol archive, or null.</summary>
    public static byte[] pbFile { get => SS.pbFile; set => SS.pbFile = value; }

    /// <summary>Pictures fetched by URL, by the caller's key; a failed fetch is kept as a 2 x 2 texture.</summary>
    public static Dictionary<string, NTexture> urlTextureList { get => SS.urlTextureList; set => SS.urlTextureList = value; }

    /// <summary>String tables known to Lua, by path.</summary>
    public static Dictionary<string, string> I18nList { get => SS.I18nList; set => SS.I18nList = value; }

    /// <summary>The last screenshot.</summary>
    public Texture2D temp;

    // ---------------------------------------------------------------- protocol archive

    /// <summary>Stores a new protocol archive (Base64 text) as "Lua/clientNet.zip" in the data directory.</summary>
    public void UpdateNet(string content)
    {
        Util.WriteFile(KResourceModule.DocumentPath + NetArchiveName, Util.FromBase64String(content));
    }

    /// <summary>Reads the protocol archive "Lua/" + <paramref name="relPath"/> (downloaded or packaged) and keeps its descriptor.</summary>
    public static void doPreloadLua(string prefix, string relPath)
    {
        var type = KResourceModule.GetResourceFullPath("Lua/" + relPath, false, out var full, true);
        if (type == GetResourceFullPathType.Invalid || string.IsNullOrEmpty(full)) return;
        ReadNetArchive(prefix, full);
    }

    public static byte[] GetPbFile() => pbFile;

    /// <summary>
    /// Every entry is named prefix + its name with "\" as "/"; the one named <see cref="PbEntryName"/> (the last of
    /// them) becomes <see cref="pbFile"/>. Nothing changes unless the whole archive reads.
    /// </summary>
    internal static void ReadNetArchive(string prefix, string zipFullPath)
    {
        var bytes = Util.Strip(File.ReadAllBytes(zipFullPath));
        byte[] found = null;
        using (var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read))
        {
            foreach (var entry in zip.Entries)
            {
                var name = (prefix ?? "") + entry.FullName.Replace('\\', '/');
                var content = ReadEntry(entry);
                if (name == PbEntryName) found = content;
            }
        }
        if (found != null) pbFile = found;
    }

    // The size in the directory may lie; the read itself stops at the cap.
    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxArchiveEntryBytes)
            throw new InvalidDataException($"archive entry '{entry.FullName}' has {entry.Length} bytes; at most {MaxArchiveEntryBytes} are read");
        using var s = entry.Open();
        using var output = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > MaxArchiveEntryBytes)
                throw new InvalidDataException($"archive entry '{entry.FullName}' inflates beyond {MaxArchiveEntryBytes} bytes");
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }

    // ---------------------------------------------------------------- pictures by URL

    /// <summary>Fetches a picture for <paramref name="userId"/> once; a key that has a result (even a failed one) is kept.</summary>
    public Coroutine DownloadImage(string userId, string url) => StartCoroutine(DownloadImageSteps(userId, url));

    private IEnumerator DownloadImageSteps(string userId, string url)
    {
        urlTextureList ??= new Dictionary<string, NTexture>(StringComparer.Ordinal);
        if (userId == null || urlTextureList.ContainsKey(userId)) yield break;
        using var request = WebRequest.Get(url);
        request.certificateHandler = BypassCertificate.Shared;
        yield return request.SendWebRequest();
        // Whatever the outcome the body is decoded and the key gets a texture; a body that is no picture (or none)
        // leaves it at its first 2 x 2.
        var tex = new Texture2D(2, 2) { name = userId };
        if (!tex.LoadImage(request.downloadHandler?.data))
            Log.Warning("DownloadImage: {0} gave no picture ({1})", url, request.error ?? "not an image");
        if (urlTextureList.ContainsKey(userId))
        {
            DestroyImmediate(tex);
            yield break;
        }
        urlTextureList[userId] = new NTexture(tex);
    }

    /// <summary>The picture fetched for <paramref name="key"/>, or null.</summary>
    public NTexture GetImage(string key) =>
        key != null && urlTextureList != null && urlTextureList.TryGetValue(key, out var t) ? t : null;

    // ---------------------------------------------------------------- screenshot

    /// <summary>Captures the screen after this frame is drawn into <see cref="temp"/>.</summary>
    public Coroutine ScreenShootToTex2d() => StartCoroutine(ScreenShotSteps());

    private IEnumerator ScreenShotSteps()
    {
        yield return new WaitForEndOfFrame();
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        if (frame == null) yield break;
        // RGB without alpha: the capture is opaque whatever the frame's alpha held.
        var rgba = frame.GetRawTextureData();
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        frame.SetPixels32(rgba);
        frame.name = "ScreenShot";
        var previous = temp;
        temp = frame;
        if (previous != null && previous != frame) DestroyImmediate(previous);
    }

    public Texture2D GetScreenShot() => temp;

    // ---------------------------------------------------------------- language

    public void SetLanguage(string language)
    {
        I18nList = new Dictionary<string, string>(StringComparer.Ordinal);
        ChangeLanguage("i18n/i18n_" + language);
    }

    /// <summary>Makes the string table at <paramref name="path"/> (known to Lua, or a text asset) the UI's translations.</summary>
    public void ChangeLanguage(string path)
    {
        I18nList ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (!I18nList.TryGetValue(path ?? "", out var xml)) xml = GetAsset<TextAsset>(path, ".xml")?.text;
        if (xml == null) return;
        TranslationHelper.LoadFromXML(xml);
    }
}
