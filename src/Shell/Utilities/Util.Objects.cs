using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.LuaBridge;
using Corvane.Diagnostics;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Corvane.Hosting;

namespace Corvane.Utilities;

// Scene-object helpers, images and memory.
public static partial class Util
{
    public static GameObject Child(GameObject go, string path) => EngineObject.IsAlive(go) ? Child(go.transform, path) : null;

    public static GameObject Child(Transform transform, string path) =>
        EngineObject.IsAlive(transform) && path != null ? transform.Find(path)?.gameObject : null;

    /// <summary>The object at <paramref name="name"/> under the same parent; nothing for a root object.</summary>
    public static GameObject Peer(GameObject go, string name) => EngineObject.IsAlive(go) ? Peer(go.transform, name) : null;

    public static GameObject Peer(Transform transform, string name)
    {
        if (!EngineObject.IsAlive(transform) || name == null) return null;
        var parent = transform.parent;
        return parent == null ? null : parent.Find(name)?.gameObject;
    }

    /// <summary>Destroys every child, last first.</summary>
    public static void ClearChild(Transform transform)
    {
        if (!EngineObject.IsAlive(transform)) return;
        for (int i = transform.childCount - 1; i >= 0; i--)
            EngineObject.Destroy(transform.GetChild(i).gameObject);
    }

    public static Material GetNewMat(Material material) => material == null ? null : new Material(material);

    /// <param name="pivotX">Pivot as a fraction of the rectangle (0..1), likewise <paramref name="pivotY"/>.</param>
    public static Sprite SpriteCreate(Texture2D texture, float x, float y, float width, float height, float pivotX, float pivotY) =>
        Sprite.Create(texture, new Rect(x, y, width, height), new Vector2(pivotX, pivotY));

    /// <summary>
    /// Play length of the effects at or below the transform. This player has no particle systems, so there is
    /// nothing to measure and the length is 0.
    /// </summary>
    public static float ParticleSystemLength(Transform transform) => 0f;

    public static byte[] EncodeToJPG(Texture2D texture, int quality) => texture == null ? null : texture.EncodeToJPG(quality);

    public static void MonoGc()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    // The player keeps no engine-side cache of unreferenced assets; bundles are released by the resource manager.
    public static void ResourcesUnloadUnusedAssets()
    {
    }

    public static void GetCurrentMemoryLeakCheck()
    {
    }

    public static void GetConpareMemoryLeakCheck()
    {
    }

    public static void GetStartMemoryLeakCheck()
    {
    }

    // ---------------------------------------------------------------- screenshots

    /// <summary>
    /// Captures a rectangle of the screen (origin bottom left; all zeros = the base screen size, else the screen)
    /// at the end of this frame as PNG. With <paramref name="needSave"/> it is written to
    /// <see cref="DefaultScreenShotPath"/>/&lt;unix seconds&gt;.png and the function gets (png, path, seconds);
    /// otherwise (png). Rendering a particular camera is not available in this player.
    /// </summary>
    public static void ScreenShot(bool needSave, object camera, int x, int y, int width, int height, LuaFunction luaFunction)
    {
        if (camera != null)
        {
            luaFunction?.Dispose();
            throw new NotSupportedException("ScreenShot: rendering a camera into an image is not available in this player; pass no camera");
        }
        if (x == 0 && y == 0 && width == 0 && height == 0)
        {
            width = int.TryParse(GameHost.ReadData("baseScreenWidth"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ? w : Screen.width;
            height = int.TryParse(GameHost.ReadData("baseScreenHeight"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ? h : Screen.height;
        }
        Runner.StartCoroutine(CaptureAtEndOfFrame(needSave, x, y, width, height, luaFunction));
    }

    private static IEnumerator CaptureAtEndOfFrame(bool needSave, int x, int y, int width, int height, LuaFunction fn)
    {
        yield return new WaitForEndOfFrame();
        try
        {
            var png = CaptureRect(x, y, width, height);
            if (png == null) yield break;
            if (needSave)
            {
                var seconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
                var path = Path.Combine(DefaultScreenShotPath, seconds + ".png");
                WriteFile(path, png, false);
                fn?.Call(png, path, seconds);
            }
            else
            {
                fn?.Call(png);
            }
        }
        finally
        {
            fn?.Dispose();
        }
    }

    // The rectangle as an opaque PNG, or null (with a log line) when there is no frame or the rectangle misses it.
    private static byte[] CaptureRect(int x, int y, int width, int height)
    {
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        if (frame == null)
        {
            Log.Warning("ScreenShot: no frame to capture");
            return null;
        }
        try
        {
            // Screen rectangles count rows from the bottom; the frame holds its top row first.
            int x0 = Math.Max(x, 0), x1 = Math.Min(x + width, frame.width);
            int yTop = frame.height - (y + height), yBottom = frame.height - y;
            int r0 = Math.Max(yTop, 0), r1 = Math.Min(yBottom, frame.height);
            if (x1 <= x0 || r1 <= r0)
            {
                Log.Warning("ScreenShot: rectangle {0},{1} {2}x{3} lies outside the {4}x{5} screen", x, y, width, height, frame.width, frame.height);
                return null;
            }
            int w = x1 - x0, h = r1 - r0;
            var src = frame.Pixels;
            var rgba = new byte[w * h * 4];
            for (int r = 0; r < h; r++)
                src.Slice(((r0 + r) * frame.width + x0) * 4, w * 4).CopyTo(rgba.AsSpan(r * w * 4));
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            var image = new Texture2D(w, h);
            try
            {
                image.SetPixels32(rgba);
                return image.EncodeToPNG();
            }
            finally
            {
                EngineObject.DestroyImmediate(image);
            }
        }
        finally
        {
            // The capture is a fresh copy of the frame, ours to drop.
            EngineObject.DestroyImmediate(frame);
        }
    }

    // Step sequences run on Main when it exists, else on a small keeper object of our own.
    private static Behaviour Runner
    {
        get
        {
            if (GameHost.HasHost) return GameHost.Host;
            if (!EngineObject.IsAlive(s_runner))
            {
                var go = new GameObject("UtilRunner");
                EngineObject.DontDestroyOnLoad(go);
                s_runner = go.AddComponent<UtilRunner>();
            }
            return s_runner;
        }
    }

    private static UtilRunner s_runner;

    private sealed class UtilRunner : Behaviour
    {
    }
}
