using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Corvane.Diagnostics;
using Corvane.Net;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Corvane.Hosting;
using Corvane.Ui;

namespace Corvane.Sdk;

public partial class InitSdk
{
    public const string AvatarFolder = "Avatar";

    /// <summary>Adds the in-game web view to the SDK object when it has none.</summary>
    public static void InitGameView()
    {
        if (initSdkObj == null || initSdkObj.IsDestroyed)
        {
            Log.Warning("InitGameView: no SDK object");
            return;
        }
        if (initSdkObj.GetComponent<InGameWebView>() == null) initSdkObj.AddComponent<InGameWebView>();
    }

    /// <summary>
    /// Writes a Base64 picture once per name as "Avatar/{name}.jpg" under the data directory and returns its full
    /// path. A name is recorded only once its file is written, so a failed write is tried again next time; names
    /// that would leave the folder and data that is not Base64 give null.
    /// </summary>
    public static string Base64ToImg(string data, string imgFileName)
    {
        if (!IsPlainFileName(imgFileName))
        {
            Log.Error("Base64ToImg: refused picture name {0}", imgFileName ?? "(null)");
            return null;
        }
        var dir = Application.persistentDataPath.TrimEnd('/') + "/" + AvatarFolder + "/";
        var path = dir + imgFileName + ".jpg";
        convertedImg ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (convertedImg.ContainsKey(imgFileName)) return path;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(data ?? "");
        }
        catch (FormatException)
        {
            Log.Warning("Base64ToImg: the picture {0} is not Base64", imgFileName);
            return null;
        }
        Directory.CreateDirectory(dir);
        // Written beside and moved into place: a killed process never leaves half a picture under the name.
        var temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
        convertedImg[imgFileName] = data;
        return path;
    }

    private static bool IsPlainFileName(string name) =>
        !string.IsNullOrEmpty(name) && !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name)
        && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0;

    /// <summary>Asks the platform's media scanner to pick up the files.</summary>
    public static void ScanFile(string[] paths) => Native.ScanFile(paths ?? Array.Empty<string>());

    /// <summary>At the end of this frame, sends the whole screen as an RGB PNG to the native SDK.</summary>
    public void CaputureImage() => StartCoroutine(CaptureAtEndOfFrame());

    private IEnumerator CaptureAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        var tex = ScreenCapture.CaptureScreenshotAsTexture();
        if (tex == null)
        {
            Log.Warning("CaputureImage: the screen could not be read");
            yield break;
        }
        byte[] png;
        try
        {
            png = EncodeRgbPng(tex);
        }
        finally
        {
            EngineObject.Destroy(tex);
        }
        Native.SendScreenshotData(png);
    }

    /// <summary>PNG of the picture without its alpha channel (24-bit RGB).</summary>
    internal static byte[] EncodeRgbPng(Texture2D tex)
    {
        var pixels = tex.GetRawTextureData();
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        var info = new SKImageInfo(tex.width, tex.height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var bmp = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bmp.GetPixels(), pixels.Length);
        using var img = SKImage.FromBitmap(bmp);
        using var encoded = img.Encode(SKEncodedImageFormat.Png, 100);
        return encoded.ToArray();
    }

    /// <summary>The native side's new screen: resizes the UI root ("newWidth"/"newHeight" when given) and refits.</summary>
    public void setNewScreenResolution(string json)
    {
        JsonObject o;
        try
        {
            o = JsonNode.Parse(json ?? "") as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Error("setNewScreenResolution: message is not JSON: {0}", e.Message);
            return;
        }
        float width = UiFramework.RootWidth, height = UiFramework.RootHeight;
        if (o != null)
        {
            if (o.ContainsKey("newHeight")) height = IntOf(o, "newHeight");
            if (o.ContainsKey("newWidth")) width = IntOf(o, "newWidth");
        }
        ResizeRoot(width, height);
        if (o != null) SetNotchHeights(o);
    }

    public static void setNewScreenMarch(float width, float height)
    {
        ResizeRoot(width, height);
        if (ScreenNewJObj != null) SetNotchHeights(ScreenNewJObj);
    }

    private static void ResizeRoot(float width, float height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning("new screen size {0}x{1} ignored", width, height);
            return;
        }
        Engine.UI.GRoot.inst.SetSize(width, height);
        GameHost.Flow?.MatchScreen();
    }
}
