/*
 * Parses a JSON object tree once into Node and ComponentPlan records, from which scene objects can
 * be built repeatedly. ParseNode finds types through ComponentRegistry and members through
 * ComponentMembers, converts values with AssetValues, and skips unknown types, unknown members and
 * unusable values with a warning. Instantiate then works in two passes: Fill creates the objects
 * and components and queues the property values, and afterwards each value is materialized and
 * set. The records are shared by the template's instances, so nothing may change them after
 * parsing.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// An object template: a tree of scene objects with their components and property values, instantiated into the scene.
/// JSON form of a node: {"name", "active", "layer", "tag", "position", "rotation" (Euler degrees), "scale",
/// "components": [{"type": registered type name, "enabled": bool, "props": {member: value}}], "children": [nodes]}.
/// </summary>
public sealed class GameObjectTemplate : EngineObject
{
    internal sealed class Node
    {
        public string Name;
        public bool Active = true;
        public int Layer;
        public string Tag;
        /// <summary>
        /// Null when the JSON gives no usable value; Fill then leaves what the new object starts
        /// with.
        /// </summary>
        public Vector3? Position, Euler, Scale;
        public readonly List<ComponentPlan> Components = new();
        public readonly List<Node> Children = new();
    }

    internal sealed class ComponentPlan
    {
        public Type Type;
        /// <summary>
        /// Null leaves the component's own initial state alone.
        /// </summary>
        public bool? Enabled;
        /// <summary>
        /// Values may be AssetValues placeholders, so they must go through Materialize before being
        /// set.
        /// </summary>
        public readonly List<(MemberSlot slot, object value)> Props = new();
    }

    private readonly Node _root;

    private GameObjectTemplate(Node root) => _root = root;

    /// <summary>Name the root object gets.</summary>
    public string RootName => _root.Name;

    /// <summary>Builds a template from its JSON text. Asset references are resolved now through <paramref name="resolve"/>
    /// (when null, through the loaded bundles).</summary>
    public static GameObjectTemplate FromJson(string json, string name = "", Func<JsonObject, Type, EngineObject> resolve = null)
    {
        // The cast gives null for an array, a number or the text "null", which are all refused
        // here; malformed JSON already throws in Parse.
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("an object template must be a JSON object");
        return Build(root, new AssetValues(null, name, resolve), name);
    }

    internal static GameObjectTemplate Decode(AssetBundle bundle, string name, byte[] payload)
    {
        var root = JsonNode.Parse(payload) as JsonObject ?? throw new FormatException("an object template must be a JSON object");
        return Build(root, new AssetValues(bundle, name), name);
    }

    private static GameObjectTemplate Build(JsonObject root, AssetValues values, string name)
    {
        var node = ParseNode(root, values, "");
        // A nameless root takes the asset's name, whereas Fill names a nameless child
        // "GameObject".
        node.Name ??= name;
        return new GameObjectTemplate(node) { name = name };
    }

    private static Node ParseNode(JsonObject o, AssetValues values, string path)
    {
        // A wrong JSON type in one of these four fields throws and ends the whole parse, unlike a
        // bad property value, which only costs that property.
        var n = new Node
        {
            Name = (string)o["name"],
            Active = (bool?)o["active"] ?? true,
            Layer = (int?)o["layer"] ?? 0,
            Tag = (string)o["tag"],
        };
        // The path shown in warnings, such as "Tank/Gun" for child Gun of root Tank. Paths in
        // "$node" differ: they start below the root.
        string here = path.Length == 0 ? n.Name ?? "" : path + "/" + n.Name;
        if (n.Layer is < 0 or > 31) { values.Warn($"{here}: layer {n.Layer} out of range 0..31"); n.Layer = 0; }
        n.Position = Vec(o["position"], values, here, "position");
        n.Euler = Vec(o["rotation"], values, here, "rotation");
        n.Scale = Vec(o["scale"], values, here, "scale");

        foreach (var c in o["components"]?.AsArray() ?? new JsonArray())
        {
            if (c is not JsonObject co) continue;
            string typeName = (string)co["type"];
            var type = ComponentRegistry.Resolve(typeName);
            if (type == null)
            {
                values.Warn($"{here}: unknown component type '{typeName}' skipped");
                continue;
            }
            var plan = new ComponentPlan { Type = type, Enabled = (bool?)co["enabled"] };
            foreach (var (key, val) in co["props"]?.AsObject() ?? new JsonObject())
            {
                var slot = ComponentMembers.Find(type, key);
                if (slot == null)
                {
                    values.Warn($"{here}: {type.Name} has no settable member '{key}'");
                    continue;
                }
                // Conversion happens once, here; an asset reference thus yields the same object
                // for each instance.
                if (values.TryConvert(val, slot.Type, $"{here}: {type.Name}.{key}", out var v)) plan.Props.Add((slot, v));
            }
            n.Components.Add(plan);
        }
        foreach (var c in o["children"]?.AsArray() ?? new JsonArray())
            if (c is JsonObject co) n.Children.Add(ParseNode(co, values, here));
        return n;
    }

    private static Vector3? Vec(JsonNode n, AssetValues values, string here, string what)
    {
        if (n == null) return null;
        return values.TryConvert(n, typeof(Vector3), $"{here}: {what}", out var v) ? (Vector3)v : null;
    }

    /// <summary>A new scene object tree. Components wake up only after all objects and values are in place.</summary>
    public GameObject Instantiate(Transform parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template '{name}' has been destroyed");
        // Filled by Fill and worked off below, once the whole tree exists.
        var pending = new List<(Component c, MemberSlot slot, object value)>();
        var root = new GameObject(_root.Name ?? name);
        // The root must be inactive before Fill adds components, or they would wake before their
        // values are set.
        root.SetActive(false);
        if (parent != null) root.transform.SetParent(parent, false);
        Fill(root, _root, pending);
        foreach (var (c, slot, value) in pending)
        {
            // A failing member is logged and the others are still set. Reflection wraps an
            // exception thrown by a setter, so the warning prefers the inner message.
            try { slot.Set(c, Materialize(value, root)); }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException or InvalidOperationException)
            {
                Debug.LogWarning($"Template '{name}': {c.GetType().Name}.{slot.Name} could not be set: {(e.InnerException ?? e).Message}");
            }
        }
        // A template whose root is marked inactive stays inactive for the caller to switch on.
        if (_root.Active) root.SetActive(true);
        return root;
    }

    private static void Fill(GameObject go, Node n, List<(Component, MemberSlot, object)> pending)
    {
        go.layer = n.Layer;
        if (n.Tag != null) go.tag = n.Tag;
        var t = go.transform;
        if (n.Position is { } p) t.localPosition = p;
        if (n.Euler is { } e) t.localEulerAngles = e;
        if (n.Scale is { } s) t.localScale = s;
        foreach (var plan in n.Components)
        {
            // A GameObject already has its Transform, so a plan of that type sets values on the
            // existing one. The enabled flag is ignored for components that are not a Behaviour.
            Component c = plan.Type == typeof(Transform) ? t : go.AddComponent(plan.Type);
            if (plan.Enabled is { } en && c is Behaviour b) b.enabled = en;
            // Queued and not set, because a value may refer to a node that has yet to be created.
            foreach (var (slot, value) in plan.Props) pending.Add((c, slot, value));
        }
        foreach (var child in n.Children)
        {
            var cg = new GameObject(child.Name ?? "GameObject");
            // Attached before Fill runs on the child, so its components are added beneath the
            // inactive root.
            cg.transform.SetParent(t, false);
            if (!child.Active) cg.SetActive(false);
            Fill(cg, child, pending);
        }
    }

    /// <summary>
    /// Expands a placeholder for the instance under root and returns other values unchanged, so
    /// instances share referenced assets.
    /// </summary>
    private static object Materialize(object value, GameObject root)
    {
        switch (value)
        {
            case NodeRef r:
            {
                // An empty path or "." means the root itself; a path that is not found gives null,
                // without a warning.
                var t = string.IsNullOrEmpty(r.Path) || r.Path == "." ? root.transform : root.transform.Find(r.Path);
                if (t == null) return null;
                if (r.Type == typeof(GameObject) || r.Type == typeof(EngineObject) || r.Type == typeof(object)) return t.gameObject;
                if (r.Type == typeof(Transform)) return t;
                // Any other component type takes the matching component on the found object; a
                // type that is no component gives null.
                return typeof(Component).IsAssignableFrom(r.Type) ? t.gameObject.GetComponent(r.Type) : null;
            }
            case DeferredJson d:
                return JsonSerializer.Deserialize(d.Json, d.Type, AssetValues.PlainJson);
            case SequenceValue seq:
                // Recursion lets an array hold node references, plain data or further sequences,
                // each expanded against the same root.
                return seq.Build(v => Materialize(v, root));
            default:
                return value;
        }
    }

    /// <summary>
    /// Only marks the template; later Instantiate calls throw, while objects already built from it
    /// are not touched.
    /// </summary>
    internal override void DestroyNow() => _destroyed = true;
}
