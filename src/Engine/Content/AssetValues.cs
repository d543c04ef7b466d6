/*
 * Converts JSON property values into engine values. TryConvert runs Convert for a target type and
 * turns the expected failures into a warning and false. Numbers, vectors, colors and asset
 * references come out final, while NodeRef, DeferredJson and SequenceValue are placeholders,
 * because they need the instantiated object tree or must be fresh for each instance. Such a
 * placeholder has to be expanded before it is assigned to a member, which GameObjectTemplate does
 * in Materialize. ResolveRef finds assets through a supplied delegate or, without one, in loaded
 * bundles.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>A reference to another object of the same template, resolved when the template is instantiated.</summary>
internal sealed record NodeRef(string Path, Type Type);

/// <summary>A value whose type has no fixed conversion; deserialized anew for every instance so instances never share it.</summary>
internal sealed record DeferredJson(JsonNode Json, Type Type);

/// <summary>An array or list value; a fresh collection is built for every instance.</summary>
internal sealed record SequenceValue(Type Type, object[] Items)
{
    /// <summary>
    /// The item callback expands each element first, so elements may themselves be placeholders,
    /// including nested sequences.
    /// </summary>
    public object Build(Func<object, object> item)
    {
        if (Type.IsArray)
        {
            var a = Array.CreateInstance(Type.GetElementType()!, Items.Length);
            for (int i = 0; i < Items.Length; i++) a.SetValue(item(Items[i]), i);
            return a;
        }
        // Convert creates a SequenceValue just for arrays and List<T>, so a type that reaches this
        // line has a parameterless constructor and implements IList.
        var l = (IList)Activator.CreateInstance(Type)!;
        foreach (var x in Items) l.Add(item(x));
        return l;
    }
}

/// <summary>
/// Turns the JSON values of assets (templates, materials, controllers) into engine values. Asset references are
/// objects {"$bundle": bundle name, "$asset": asset name, "$type": optional type name}; template-internal references
/// are {"$node": "child/path"} ("" is the template's root).
/// </summary>
internal sealed class AssetValues
{
    /// <summary>
    /// May be null, as for templates built from plain JSON text; a reference without a bundle name
    /// then has nowhere to look and ends in a warning.
    /// </summary>
    private readonly AssetBundle _bundle;
    private readonly string _owner;
    /// <summary>
    /// When set, it replaces the bundle lookup entirely and receives the whole reference object.
    /// </summary>
    private readonly Func<JsonObject, Type, EngineObject> _resolve;

    public AssetValues(AssetBundle bundle, string owner, Func<JsonObject, Type, EngineObject> resolve = null)
    {
        _bundle = bundle;
        _owner = owner;
        _resolve = resolve;
    }

    public static readonly Dictionary<string, Type> AssetTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["TextAsset"] = typeof(TextAsset), ["Texture2D"] = typeof(Texture2D), ["Texture"] = typeof(Texture2D),
        ["Sprite"] = typeof(Sprite), ["SpriteAtlas"] = typeof(SpriteAtlas), ["Material"] = typeof(Material),
        ["GameObjectTemplate"] = typeof(GameObjectTemplate), ["Template"] = typeof(GameObjectTemplate),
        ["AudioClip"] = typeof(AudioClip), ["AnimationClip"] = typeof(AnimationClip),
        ["RuntimeAnimatorController"] = typeof(RuntimeAnimatorController),
    };

    public void Warn(string what) => Debug.LogWarning($"Asset '{_owner}' in bundle '{_bundle?.name}': {what}");

    /// <summary>
    /// Tests for the key alone; a null "$asset" still counts as a reference and is later read as an
    /// empty name.
    /// </summary>
    public static bool IsAssetRef(JsonNode n) => n is JsonObject o && o.ContainsKey("$asset");

    public EngineObject ResolveRef(JsonObject o, Type wanted)
    {
        wanted ??= typeof(EngineObject);
        // "$type" can narrow the wanted type but not change it: for an EngineObject member
        // "Sprite" makes the lookup ask for a Sprite, while for a Material member it is ignored,
        // as is an unknown name.
        if (o["$type"] is JsonValue tv && AssetTypes.TryGetValue((string)tv ?? "", out var given) && wanted.IsAssignableFrom(given))
            wanted = given;
        if (_resolve != null) return _resolve(o, wanted);
        string bundleName = (string)o["$bundle"] ?? "";
        string asset = (string)o["$asset"] ?? "";
        // An empty bundle name, or this bundle's own name in any letter case, means the owning
        // bundle; other names are searched among the loaded ones.
        var b = bundleName.Length == 0 || (_bundle != null && string.Equals(bundleName, _bundle.name, StringComparison.OrdinalIgnoreCase))
            ? _bundle
            : AssetBundle.FindLoaded(bundleName);
        if (b == null || !b.IsLoaded)
        {
            Warn($"referenced bundle '{bundleName}' is not loaded (asset '{asset}')");
            return null;
        }
        var r = b.LoadAsset(asset, wanted);
        if (r == null) Warn($"referenced asset '{asset}' ({wanted.Name}) is missing from bundle '{b.name}'");
        return r;
    }

    /// <summary>Converts <paramref name="n"/> to <paramref name="type"/>; false (with a warning) when it does not fit.</summary>
    public bool TryConvert(JsonNode n, Type type, string what, out object value)
    {
        // A missing asset is not a failure here: ResolveRef has already warned and returned null,
        // so the result is true with a null value, and the member will be set to null.
        try
        {
            value = Convert(n, type);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or InvalidCastException
                                      or ArgumentException or OverflowException or IndexOutOfRangeException or NotSupportedException)
        {
            Warn($"{what}: cannot use {n?.ToJsonString() ?? "null"} as {type.Name} ({e.Message})");
            value = null;
            return false;
        }
    }

    private object Convert(JsonNode n, Type type)
    {
        var under = Nullable.GetUnderlyingType(type);
        // JSON null becomes the default of a plain value type, such as 0 for int, and null for
        // reference types and nullable values.
        if (n == null) return type.IsValueType && under == null ? Activator.CreateInstance(type) : null;
        // From here on a nullable type is converted as its underlying type; a boxed int can be
        // assigned to an int? member as it is.
        if (under != null) type = under;

        if (n is JsonObject o)
        {
            // The path can't be followed yet because no instance exists, so the target type
            // travels along and is compared in Materialize.
            if (o.ContainsKey("$node")) return new NodeRef((string)o["$node"] ?? "", type);
            if (IsAssetRef(o))
            {
                if (!typeof(EngineObject).IsAssignableFrom(type) && type != typeof(object))
                    throw new InvalidCastException("an asset reference needs an asset-typed member");
                return ResolveRef(o, type == typeof(object) ? typeof(EngineObject) : type);
            }
        }

        // Values that are not strings are kept as their JSON text, so 5 becomes "5".
        if (type == typeof(string)) return n is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : n.ToJsonString();
        if (type == typeof(bool)) return (bool)n;
        if (type.IsEnum)
        {
            // Enums are given by name, ignoring case, or by number; Enum.ToObject accepts a number
            // that has no named member.
            var el = n.GetValue<JsonElement>();
            return el.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, el.GetString()!, true)
                : Enum.ToObject(type, el.GetInt64());
        }
        // The serializer checks the range, so 300 for a byte member throws and TryConvert reports
        // it.
        if (type.IsPrimitive || type == typeof(decimal))
            return n.GetValue<JsonElement>().Deserialize(type);
        if (type == typeof(Vector2)) { var f = Floats(n, 2, 2); return new Vector2(f[0], f[1]); }
        // Two numbers are enough: [1, 2] gives (1, 2, 0).
        if (type == typeof(Vector3)) { var f = Floats(n, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (type == typeof(Vector4)) { var f = Floats(n, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // Three numbers are read as Euler angles, four as the quaternion's x, y, z and w.
            var f = Floats(n, 3, 4);
            return f.Length == 3 ? MathUtil.FromEuler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Rect)) { var f = Floats(n, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ToColor(n);
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new InvalidCastException("expected an asset reference {\"$asset\": ...} or {\"$node\": ...}");
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            // ToArray converts the elements now, inside TryConvert's catch, so one element that
            // does not fit rejects the whole sequence.
            var et = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            return new SequenceValue(type, n.AsArray().Select(item => Convert(item, et)).ToArray());
        }
        // Anything else (plain data classes and structs): checked now, built per instance.
        JsonSerializer.Deserialize(n, type, PlainJson);
        // The trial result above is dropped; the clone keeps the placeholder independent of the
        // parsed tree.
        return new DeferredJson(n.DeepClone(), type);
    }

    /// <summary>
    /// Used for both the trial run in Convert and the build for each instance, so what passes the
    /// check is later read by the same rules.
    /// </summary>
    internal static readonly JsonSerializerOptions PlainJson = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Reads an array, or an object whose keys are taken in the order x, y, z, w up to the first
    /// missing one. So {"x": 1, "z": 3} yields a single number, which a minimum of 2 rejects.
    /// </summary>
    private static float[] Floats(JsonNode n, int min, int max)
    {
        float[] f;
        if (n is JsonArray a) f = a.Select(x => (float)x).ToArray();
        else if (n is JsonObject o)
            f = new[] { "x", "y", "z", "w" }.TakeWhile(o.ContainsKey).Select(k => (float)o[k]).ToArray();
        else throw new FormatException("expected an array of numbers");
        if (f.Length < min || f.Length > max) throw new FormatException($"expected {min}..{max} numbers, got {f.Length}");
        return f;
    }

    /// <summary>
    /// Takes an HTML color string or 3 to 4 numbers; alpha defaults to 1, so [1, 0, 0] is opaque.
    /// </summary>
    public static Color ToColor(JsonNode n)
    {
        if (n is JsonValue v && v.GetValue<JsonElement>().ValueKind == JsonValueKind.String)
            return Color.TryParseHtml((string)v, out var c) ? c : throw new FormatException("expected \"#RRGGBB\" or \"#RRGGBBAA\"");
        var f = Floats(n, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    public static float ToFloat(JsonNode n) => n.GetValue<JsonElement>().GetSingle();

    /// <summary>
    /// The invariant culture keeps 1.5 from becoming "1,5" on systems with a decimal comma.
    /// </summary>
    public static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
