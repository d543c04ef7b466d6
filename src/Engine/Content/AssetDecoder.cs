/*
 * Picks the decoder for an asset by the kind recorded in its bundle entry, and builds materials
 * itself from JSON. AssetBundle calls it while holding its Gate lock, then sets the asset's name
 * and caches it. Decoders report bad data by throwing: the bundle catches the exception, logs it
 * with the asset name and returns null to its caller.
 */
using System.Text.Json.Nodes;
using Corvane.Formats;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Engine.Content;

/// <summary>Turns an entry's bytes into its engine object.</summary>
internal static class AssetDecoder
{
    public static EngineObject Decode(AssetBundle bundle, string name, AssetKind kind, byte[] payload) => kind switch
    {
        AssetKind.Text => new TextAsset(payload),
        AssetKind.Texture => Texture2D.FromImage(payload, name) ?? throw new FormatException("not a PNG or JPEG image"),
        AssetKind.SpriteAtlas => SpriteAtlas.Decode(payload, name),
        AssetKind.Material => DecodeMaterial(bundle, name, payload),
        AssetKind.Template => GameObjectTemplate.Decode(bundle, name, payload),
        AssetKind.Audio => AudioClip.Decode(payload, name),
        AssetKind.Animation => AnimationClip.Decode(payload),
        AssetKind.AnimatorController => RuntimeAnimatorController.Decode(bundle, name, payload),
        AssetKind.Manifest => AssetBundleManifest.Decode(payload),
        AssetKind.Model => SkinnedModel.FromGltf(payload, name),
        _ => throw new FormatException($"unknown asset kind {(int)kind}"),
    };

    // {"shader", "renderQueue", "color", "mainTexture": ref, "floats": {..}, "colors": {..}, "textures": {name: ref}}
    private static Material DecodeMaterial(AssetBundle bundle, string name, byte[] payload)
    {
        // Parse returns null for the JSON literal null, and the cast gives null for an array or
        // plain value, so all of these end in the FormatException.
        var o = JsonNode.Parse(payload) as JsonObject ?? throw new FormatException("a material must be a JSON object");
        var values = new AssetValues(bundle, name);
        // Absent fields fall back to an empty shader name and a render queue of -1.
        var m = new Material((string)o["shader"] ?? "") { renderQueue = (int?)o["renderQueue"] ?? -1 };
        if (o["color"] is JsonNode c) m.color = AssetValues.ToColor(c);
        foreach (var (k, v) in o["floats"]?.AsObject() ?? new JsonObject()) m.SetFloat(k, AssetValues.ToFloat(v));
        foreach (var (k, v) in o["colors"]?.AsObject() ?? new JsonObject()) m.SetColor(k, AssetValues.ToColor(v));
        if (o["mainTexture"] is JsonObject mt) m.mainTexture = values.ResolveRef(mt, typeof(Texture2D)) as Texture2D;
        // Entries that aren't JSON objects are skipped, but a reference that yields no Texture2D
        // still sets its slot, to null.
        foreach (var (k, v) in o["textures"]?.AsObject() ?? new JsonObject())
            if (v is JsonObject r) m.SetTexture(k, values.ResolveRef(r, typeof(Texture2D)) as Texture2D);
        return m;
    }
}
