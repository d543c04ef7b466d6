/*
 * Checks authored assets by kind and produces the payloads stored in bundles. KindOf maps a file
 * extension to a kind; Compile then validates the file and returns either new bytes or null.
 * Templates, materials and animator controllers pass through Rewrite, which swaps path references
 * for bundle and asset names and collects the other bundles they point to. The path table is
 * filled once in the constructor, so an asset must be passed in there to be a valid reference
 * target. Input that fails a check raises a PackException naming the file.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Formats;
using Engine.Content;
using Engine.Rendering;
using Engine.World;

namespace Corvane.Tools;

/// <summary>One authored file below "Assets/BundleResources".</summary>
internal sealed class SourceAsset
{
    public string RelPath;   // relative to Assets/BundleResources, "/" separators, authored case
    public string FullPath;
    public string Bundle;    // bundle path from the shared naming rules
    public string Name;      // asset name inside the bundle: lower-case file name without extension
    public AssetKind Kind;
}

/// <summary>Turns authored files into bundle entries. References between assets ({"$ref": path}) become
/// {"$bundle", "$asset"} pairs and record bundle dependencies.</summary>
internal sealed class AssetCompiler
{
    /// <summary>
    /// Extensions match without regard to case, so ".PNG" is a texture. Text also covers binary
    /// files such as ".bytes" and ".pb": the kind means stored without a check.
    /// </summary>
    private static readonly Dictionary<string, AssetKind> Kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = AssetKind.Text, [".json"] = AssetKind.Text, [".bytes"] = AssetKind.Text, [".xml"] = AssetKind.Text,
        [".csv"] = AssetKind.Text, [".tsv"] = AssetKind.Text, [".lua"] = AssetKind.Text, [".pb"] = AssetKind.Text,
        [".proto"] = AssetKind.Text, [".yaml"] = AssetKind.Text, [".yml"] = AssetKind.Text, [".md"] = AssetKind.Text,
        [".html"] = AssetKind.Text, [".htm"] = AssetKind.Text,
        [".png"] = AssetKind.Texture, [".jpg"] = AssetKind.Texture, [".jpeg"] = AssetKind.Texture,
        [".spriteatlas"] = AssetKind.SpriteAtlas,
        [".mat"] = AssetKind.Material,
        [".prefab"] = AssetKind.Template,
        [".wav"] = AssetKind.Audio, [".ogg"] = AssetKind.Audio,
        [".anim"] = AssetKind.Animation,
        [".controller"] = AssetKind.AnimatorController,
        [".gltf"] = AssetKind.Model, [".glb"] = AssetKind.Model,
    };

    // Templates name the shell's components as well as the engine's; both are known when the package is made.
    static AssetCompiler() => ComponentRegistry.RegisterAssembly(System.Reflection.Assembly.Load(new System.Reflection.AssemblyName("Shell")));

    public static string SupportedExtensions => string.Join(" ", Kinds.Keys.OrderBy(k => k, StringComparer.Ordinal));

    private readonly string _gameDir;
    private readonly Dictionary<string, SourceAsset> _byPath; // lower-case relative path -> asset
    private readonly Action<string> _warn;

    /// <summary>
    /// Relative paths must stay unique after lower-casing; "A.png" beside "a.png" makes
    /// ToDictionary throw.
    /// </summary>
    public AssetCompiler(string gameDir, IEnumerable<SourceAsset> assets, Action<string> warn)
    {
        _gameDir = gameDir;
        _byPath = assets.ToDictionary(a => a.RelPath.ToLowerInvariant(), StringComparer.Ordinal);
        _warn = warn;
    }

    public static AssetKind KindOf(string relPath)
    {
        var ext = Path.GetExtension(relPath);
        if (Kinds.TryGetValue(ext, out var k)) return k;
        throw new PackException($"{Packer.BundleResourcesDir}/{relPath}: unsupported asset type '{ext}' (supported: {SupportedExtensions})");
    }

    /// <summary>The entry's payload, or null when it is the authored file itself (checked here, copied when the
    /// bundle is written, so big files are never held in memory for long).</summary>
    public byte[] Compile(SourceAsset a, ISet<string> deps)
    {
        var label = Packer.BundleResourcesDir + "/" + a.RelPath;
        // Text is packed unread, so the syntax of a .json file is not checked at this point.
        if (a.Kind == AssetKind.Text) return null;
        var bytes = File.ReadAllBytes(a.FullPath);
        switch (a.Kind)
        {
            case AssetKind.Texture:
                // Decoded just as a check; the authored bytes are what the bundle stores.
                if (Texture2D.FromImage(bytes) == null) throw new PackException($"{label}: not a readable PNG or JPEG image");
                return null;
            case AssetKind.Audio:
                try { AudioClip.Decode(bytes); }
                catch (FormatException e) { throw new PackException($"{label}: {e.Message}"); }
                return null;
            case AssetKind.SpriteAtlas:
                // The images are drawn into the payload itself, so an atlas adds no bundle
                // dependencies.
                return AtlasBuilder.Build(_gameDir, a.FullPath, label, Json(bytes, label));
            case AssetKind.Animation:
                // Parsed only for the check: the bundle gets the authored text, not re-serialised
                // JSON.
                CheckAnimation(Json(bytes, label), label);
                return null;
            case AssetKind.Template:
            {
                var root = Json(bytes, label);
                CheckComponents(root, label);
                return Serialize(Rewrite(root, a, deps, label));
            }
            case AssetKind.Model:
                try { SkinnedModel.FromGltf(bytes, a.Name); }
                catch (FormatException e) { throw new PackException($"{label}: {e.Message}"); }
                return bytes;
            case AssetKind.Material:
            case AssetKind.AnimatorController:
                return Serialize(Rewrite(Json(bytes, label), a, deps, label));
            default:
                throw new PackException($"{label}: cannot pack asset kind {a.Kind}");
        }
    }

    /// <summary>
    /// Accepts comments and trailing commas. A root that parses but is not an object, such as "[1]"
    /// or "null", gets its own message, and that PackException passes the JsonException handler
    /// untouched.
    /// </summary>
    private static JsonObject Json(byte[] bytes, string label)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                   ?? throw new PackException($"{label}: must hold a JSON object");
        }
        catch (JsonException e)
        {
            throw new PackException($"{label}: not valid JSON ({e.Message})");
        }
    }

    private static byte[] Serialize(JsonNode n) => Encoding.UTF8.GetBytes(n.ToJsonString());

    /// <summary>
    /// Builds a new tree and leaves the parsed one as it was. A JsonNode can have just one parent,
    /// so kept leaves are cloned instead of moved.
    /// </summary>
    private JsonNode Rewrite(JsonNode n, SourceAsset owner, ISet<string> deps, string label)
    {
        switch (n)
        {
            // Has to come before the plain object case, which would copy the reference unresolved.
            // Only "$type" survives beside it; other properties are dropped.
            case JsonObject o when o.ContainsKey("$ref"):
            {
                var path = (string)o["$ref"] ?? "";
                // The root folder prefix is optional and matched by exact case; the rest is
                // compared in lower case, so "/UI/Icon.png" finds "ui/icon.png".
                var rel = path.StartsWith(Packer.BundleResourcesDir + "/", StringComparison.Ordinal) ? path[(Packer.BundleResourcesDir.Length + 1)..] : path;
                if (!_byPath.TryGetValue(rel.TrimStart('/').ToLowerInvariant(), out var target))
                    throw new PackException($"{label}: reference to '{path}', which is not an asset below {Packer.BundleResourcesDir}");
                // A reference inside the owner's own bundle needs no dependency.
                if (target.Bundle != owner.Bundle) deps.Add(target.Bundle);
                var r = new JsonObject { ["$bundle"] = target.Bundle, ["$asset"] = target.Name };
                if (o["$type"] is JsonNode t) r["$type"] = t.DeepClone();
                return r;
            }
            case JsonObject o:
            {
                var r = new JsonObject();
                foreach (var (k, v) in o) r[k] = v == null ? null : Rewrite(v, owner, deps, label);
                return r;
            }
            case JsonArray arr:
                return new JsonArray(arr.Select(x => x == null ? null : Rewrite(x, owner, deps, label)).ToArray());
            default:
                return n.DeepClone();
        }
    }

    /// <summary>
    /// Walks the node and its nested children before references are rewritten, so a child that is
    /// just a "$ref" has no components to check and passes.
    /// </summary>
    private void CheckComponents(JsonObject node, string label)
    {
        foreach (var c in node["components"]?.AsArray() ?? new JsonArray())
        {
            var type = (string)c?["type"];
            if (ComponentRegistry.Resolve(type) == null)
                _warn($"{label}: component type '{type}' is not known to the engine or the shell; it must be registered at run time");
        }
        foreach (var child in node["children"]?.AsArray() ?? new JsonArray())
            if (child is JsonObject co) CheckComponents(co, label);
    }

    private static void CheckAnimation(JsonObject o, string label)
    {
        try
        {
            foreach (var c in o["curves"]?.AsArray() ?? new JsonArray())
            {
                if ((string)c["property"] is not { Length: > 0 }) throw new FormatException("a curve needs a \"property\"");
                // [0, 1.5] passes, while [0] and [0, null] fail the pattern. The casts run for
                // their exception: a string in a pair throws InvalidOperationException.
                foreach (var k in c["keys"]?.AsArray() ?? new JsonArray())
                    if (k is not JsonArray { Count: 2 } pair || pair.Any(x => x is not JsonValue)) throw new FormatException("keys are [time, value] pairs");
                    else { _ = (float)pair[0]; _ = (float)pair[1]; }
            }
            if (o["wrapMode"] is JsonNode w && !Enum.TryParse<WrapMode>(w.ToString(), true, out _)) throw new FormatException($"unknown wrapMode {w}");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            // AsArray and the casts throw InvalidOperationException on a value of the wrong type,
            // so that is reported with the file's label like the checks' own FormatException.
            throw new PackException($"{label}: not a valid animation ({e.Message})");
        }
    }
}
