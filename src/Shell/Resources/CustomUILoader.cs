using System.Collections;
using Engine.UI;
using Corvane.LuaBridge;
using Corvane.Diagnostics;
using Corvane.Lua;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;
using Engine.Networking;
using Engine.Rendering;
using Corvane.Hosting;

namespace Corvane.Resources;

/// <summary>
/// The loader every UI loader is made of once the game runs. URLs that are not package items are web images
/// (fetched over HTTP) or names the Lua game resolves ("HotUpdate/DynamicRes/DynamicRes".LuaGetTexture2D, which
/// answers through <see cref="OnGetTexture2D"/>). Textures from Lua are shared by all loaders in <see cref="cached"/>.
/// </summary>
public class CustomUILoader : GLoader
{
    private static State S => ClientSession.Kept.Get<State>();

    public const string DynamicResModule = "HotUpdate/DynamicRes/DynamicRes";

    /// <summary>Loaders waiting for a texture from Lua, by URL.</summary>
    public static Dictionary<string, List<CustomUILoader>> callbacks { get => S.callbacks; set => S.callbacks = value; }

    /// <summary>Textures delivered by Lua, shared by all loaders.</summary>
    public static Dictionary<string, NTexture> cached { get => S.cached; set => S.cached = value; }

    public static LuaTable _luaTable { get => S._luaTable; set => S._luaTable = value; }
    public static LuaFunction _texLoader { get => S._texLoader; set => S._texLoader = value; }

    protected override void LoadExternal()
    {
        var u = url;
        if (string.IsNullOrEmpty(u) || u == "null")
        {
            Debug.Log("url is null");
            return;
        }
        Debug.Log(u);
        if (u.StartsWith("http", StringComparison.Ordinal))
        {
            var host = GameHost.Game;
            if (host == null)
            {
                // Web images load on the game's component; before the game runs there is nothing to run them on.
                Debug.LogWarning("CustomUILoader: no game component to load " + u);
                onExternalLoadFailed();
                return;
            }
            host.StartCoroutine(LoadImageFromUrl(u));
            return;
        }
        if (cached.TryGetValue(u, out var tex))
        {
            onExternalLoadSuccess(tex);
            return;
        }
        if (!callbacks.TryGetValue(u, out var waiting)) callbacks[u] = waiting = new List<CustomUILoader>();
        waiting.Add(this);
        GetTexture2D(u);
    }

    protected override void FreeExternal(NTexture texture)
    {
        if (texture == null) return;
        var u = url;
        if (u != null && u.StartsWith("http", StringComparison.Ordinal))
        {
            var native = texture.nativeTexture;
            if (native != null) DestroyImmediate(native);
        }
    }

    private static void DestroyImmediate(Texture2D t) => EngineObject.DestroyImmediate(t);

    private IEnumerator LoadImageFromUrl(string u)
    {
        var request = WebRequest.Get(u);
        request.downloadHandler = new DownloadHandlerTexture();
        request.certificateHandler = BypassCertificate.Shared;
        try
        {
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                Debug.LogError(request.error);
                yield break;
            }
            var tex = ((DownloadHandlerTexture)request.downloadHandler).texture;
            if (tex == null)
            {
                Debug.LogError("CustomUILoader: not an image: " + u);
                yield break;
            }
            if (isDisposed || url != u)
            {
                // Nobody shows it any more.
                DestroyImmediate(tex);
                yield break;
            }
            onExternalLoadSuccess(new NTexture(tex) { destroyMethod = DestroyMethod.Unload });
        }
        finally
        {
            request.Dispose();
        }
    }

    // ---------------------------------------------------------------- Lua side

    public static void GetTexture2D(string url)
    {
        if (_texLoader == null || _texLoader.IsReleased)
        {
            var module = LuaModule.Instance.Import(DynamicResModule);
            _luaTable = module as LuaTable;
            _texLoader = _luaTable?.GetInPath<LuaFunction>("LuaGetTexture2D");
        }
        if (_texLoader == null)
        {
            Log.Warning("CustomUILoader: {0} has no LuaGetTexture2D", DynamicResModule);
            return;
        }
        _texLoader.Call(url);
    }

    /// <summary>Lua's answer for a URL: a texture, or none when it could not get one.</summary>
    public static void OnGetTexture2D(string url, Texture2D texture)
    {
        if (url == null || !callbacks.Remove(url, out var waiting)) return;
        if (texture != null && !cached.ContainsKey(url)) cached[url] = new NTexture(texture);
        foreach (var loader in waiting)
        {
            if (loader.isDisposed || loader.url != url) continue;
            if (texture != null) loader.onExternalLoadSuccess(cached[url]);
            else loader.onExternalLoadFailed();
        }
    }

    public static void DisposeTextureByName(string url)
    {
        if (url == null || !cached.Remove(url, out var tex)) return;
        DisposeTexture(tex);
    }

    public static void DisposeTexture(NTexture texture)
    {
        if (texture == null) return;
        texture.destroyMethod = DestroyMethod.Unload;
        texture.Dispose();
    }

    public static void DisposeTextureByBundleName(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return;
        var hit = cached.Keys.Where(k => k.Contains(bundleName, StringComparison.Ordinal)).ToList();
        foreach (var k in hit) DisposeTexture(cached[k]);
        foreach (var k in hit) cached.Remove(k);
    }

    /// <summary>Restart: the textures from Lua and the handles into the old Lua state go.</summary>
    public static void DisposeLuaTable()
    {
        foreach (var tex in cached.Values) DisposeTexture(tex);
        cached = new Dictionary<string, NTexture>(StringComparer.Ordinal);
        _texLoader?.Dispose();
        _texLoader = null;
        _luaTable?.Dispose();
        _luaTable = null;
    }

    /// <summary>What CustomUILoader holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public Dictionary<string, List<CustomUILoader>> callbacks = new(StringComparer.Ordinal);
        public Dictionary<string, NTexture> cached = new(StringComparer.Ordinal);
        public LuaTable _luaTable;
        public LuaFunction _texLoader;
    }
}
