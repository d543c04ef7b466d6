using System.Collections;
using Corvane.Diagnostics;
using Corvane.Net;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Corvane.Resources;

public partial class ResMgr
{
    /// <summary>
    /// An asset by its path: from the cache (one more use) or out of its bundle (cached with one use). Every use
    /// holds one reference on the bundle; give it back with <c>Release</c>. <paramref name="extension"/> is a hint
    /// only.
    /// </summary>
    public T GetAsset<T>(string name, string extension) where T : EngineObject
    {
        if (string.IsNullOrEmpty(name)) return null;
        name = name.ToLowerInvariant();
        var hit = LoadedSAssets.Get<T>(name);
        if (EngineObject.IsAlive(hit)) return hit;
        var relPath = GetBundleName(name);
        var bundle = LoadBundleSync(relPath, false);
        if (bundle == null)
        {
            Log.Error("GetAsset: bundle {0} could not be loaded for asset {1}", relPath, name);
            return null;
        }
        var asset = bundle.LoadAsset<T>(GetAssetName(name));
        if (asset != null && !LoadedSAssets.Contains<T>(name))
        {
            try
            {
                if (relPath.StartsWith("dynamicres/", StringComparison.Ordinal) || relPath.StartsWith("atlas/", StringComparison.Ordinal))
                    AddBundleSelfReleaseMapByRelPath(relPath);
                LoadedSAssets.Add(name, asset, relPath);
            }
            catch (Exception e)
            {
                Log.Error("{0}", e.Message);
                Debug.Log("name   " + name + "   bundleName  " + relPath);
            }
        }
        return asset;
    }

    public GameObjectTemplate GetTemplate(string templateName) => GetAsset<GameObjectTemplate>(templateName, ".prefab");

    public Material GetMaterial(string materialName) => GetAsset<Material>(materialName, ".mat");

    public RuntimeAnimatorController GetAnimatorController(string resName) =>
        GetAsset<RuntimeAnimatorController>(resName?.ToLowerInvariant(), ".controller");

    public Sprite GetSingleSprite(string sprite) => GetAsset<Sprite>(sprite?.ToLowerInvariant(), ".png");

    public SpriteAtlas LoadSpriteAtlasSync(string atlasName) => GetAsset<SpriteAtlas>(atlasName?.ToLowerInvariant(), ".spriteatlas");

    public Texture2D GetTexture2D(string relPath) => GetAsset<Texture2D>(relPath, ".png");

    public Texture2D LoadTextureSync(string relPath) => GetAsset<Texture2D>(relPath, ".png");

    public AudioClip GetAudioClip(string relPath) => GetAsset<AudioClip>(relPath, "");

    public string GetText(string relPath) => GetAsset<TextAsset>(relPath, ".txt")?.text;

    public byte[] LoadBytesFromBundle(string relPath) => GetAsset<TextAsset>(relPath, ".bytes")?.bytes;

    // Frame-stepped forms that only warm the cache: the load happens in the first step.

    public IEnumerator LoadSpriteAtlas(string atlasName)
    {
        LoadSpriteAtlasSync(atlasName);
        yield break;
    }

    public IEnumerator LoadTemplate(string templateName)
    {
        GetTemplate(templateName);
        yield break;
    }

    public IEnumerator LoadMaterial(string materialName)
    {
        GetMaterial(materialName);
        yield break;
    }

    /// <summary>
    /// The sprite cache key of an atlas sprite: atlas name then sprite name, the name callers release it by
    /// (<c>ReleaseSprite(atlas .. sprite)</c>).
    /// </summary>
    public static string GetSpriteKey(string atlasName, string spriteName) => atlasName + spriteName;

    // The atlas each cached sprite came from: ("a", "bc") and ("ab", "c") share a key, and a hit for the
    // other pair must not hand out the wrong sprite.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, string> s_spriteAtlas = new();

    // Where a pair whose key the other pair holds is cached; no atlas or sprite name has a NUL in it.
    private static string PairKey(string atlasName, string spriteName) => atlasName + "\0" + spriteName;

    private static bool CachedFor(string key, string atlasName)
    {
        if (!LoadedSAssets.Contains<Sprite>(key)) return false;
        var cached = LoadedSAssets.Peek<Sprite>(key);
        return EngineObject.IsAlive(cached) && s_spriteAtlas.TryGetValue(cached, out var from) && from == atlasName;
    }

    public Sprite GetSprite(string atlasName, string spriteName)
    {
        var key = GetSpriteKey(atlasName, spriteName);
        var pairKey = PairKey(atlasName, spriteName);
        if (CachedFor(key, atlasName)) return LoadedSAssets.Get<Sprite>(key);
        if (CachedFor(pairKey, atlasName)) return LoadedSAssets.Get<Sprite>(pairKey);
        bool keyTaken = LoadedSAssets.Contains<Sprite>(key) && EngineObject.IsAlive(LoadedSAssets.Peek<Sprite>(key));
        var atlas = LoadSpriteAtlasSync(atlasName);
        if (atlas == null)
        {
            Log.Error("{0}", "atlas is nil , atlasName---" + atlasName + "spriteName----" + spriteName);
            return null;
        }
        var sprite = atlas.GetSprite(spriteName);
        if (sprite == null)
        {
            Log.Error("{0}", "sprite is nil , atlasName---" + atlasName + "spriteName----" + spriteName);
            return null;
        }
        s_spriteAtlas.AddOrUpdate(sprite, atlasName);
        LoadedSAssets.Add(keyTaken ? pairKey : key, sprite, GetBundleName(atlasName));
        return sprite;
    }

    /// <summary>
    /// Gives back the sprite of this atlas and name. Two pairs may share the concatenated name that
    /// <see cref="ReleaseSprite(string)"/> takes; this form releases the caller's own.
    /// </summary>
    public void ReleaseSprite(string atlasName, string spriteName)
    {
        var pairKey = PairKey(atlasName, spriteName);
        ReleaseNamed<Sprite>(CachedFor(pairKey, atlasName) ? pairKey : GetSpriteKey(atlasName, spriteName));
    }

    /// <summary>A new scene object made from the template, which also comes back through <paramref name="template"/>.</summary>
    public GameObject Instantiate(string templateName, out GameObjectTemplate template)
    {
        template = GetTemplate(templateName);
        if (template == null)
        {
            Log.Error("Instantiate: no template {0}", templateName);
            return null;
        }
        return template.Instantiate();
    }

    /// <summary>Destroys the scene object (after <paramref name="delay"/> seconds) and gives back one use of its template.</summary>
    public void Destroy(GameObjectTemplate template, GameObject obj, float delay)
    {
        if (obj != null) EngineObject.Destroy(obj, delay);
        Release(template);
    }

    public void DestroyImmediate(GameObjectTemplate template, GameObject obj)
    {
        if (obj != null) EngineObject.DestroyImmediate(obj);
        Release(template);
    }

    public bool Release(GameObjectTemplate asset) => LoadedSAssets.Release(asset);
    public bool Release(Texture2D asset) => LoadedSAssets.Release(asset);
    public bool Release(Material asset) => LoadedSAssets.Release(asset);
    public bool Release(SpriteAtlas asset) => LoadedSAssets.Release(asset);
    public bool Release(Sprite asset) => LoadedSAssets.Release(asset);
    public bool Release(TextAsset asset) => LoadedSAssets.Release(asset);
    public bool Release(AudioClip asset) => LoadedSAssets.Release(asset);
    public bool Release(AnimationClip asset) => LoadedSAssets.Release(asset);
    public bool Release(RuntimeAnimatorController asset) => LoadedSAssets.Release(asset);

    public void ReleaseTexture2D(string name) => ReleaseNamed<Texture2D>(name);
    public void ReleaseObjectTemplate(string name) => ReleaseNamed<GameObjectTemplate>(name);
    public void ReleaseMaterial(string name) => ReleaseNamed<Material>(name);
    public void ReleaseSpriteAtlas(string name) => ReleaseNamed<SpriteAtlas>(name);
    public void ReleaseSprite(string name) => ReleaseNamed<Sprite>(name);
    public void ReleaseTextAsset(string name) => ReleaseNamed<TextAsset>(name);
    public void ReleaseAudioClip(string name) => ReleaseNamed<AudioClip>(name);
    public void ReleaseAnimation(string name) => ReleaseNamed<AnimationClip>(name);
    public void ReleaseRuntimeAnimatorController(string name) => ReleaseNamed<RuntimeAnimatorController>(name);

    /// <summary>
    /// Drops the cached asset at once (one bundle reference back) and unloads it unless it is a template. The getters
    /// cache under the lower-cased name, so the name a caller got the asset with finds it too.
    /// </summary>
    private static void ReleaseNamed<T>(string name) where T : EngineObject
    {
        if (name == null) return;
        if (!LoadedSAssets.Contains<T>(name)) name = name.ToLowerInvariant();
        var asset = LoadedSAssets.UnloadAsset<T>(name);
        if (asset != null && asset is not GameObjectTemplate) EngineObject.DestroyImmediate(asset);
    }
}
