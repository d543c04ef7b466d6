/*
 * Copies a game object tree in two passes that share one map from each source object to its copy.
 * Build creates the objects and components and fills the map; Copy then sets the component
 * members, with Remap turning references into the tree into references to the copies. Build must
 * finish first, because a member may point at any object in the tree, even one visited later.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Content;

/// <summary>Deep copy of a scene object tree through the components' public settable members.</summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = new GameObject(original.name);
        // Behaviours wake only on an active object, so the copy stays inactive until its members
        // are filled in; otherwise Awake and OnEnable would run on unset values. A copy of an
        // inactive original stays inactive.
        copy.SetActive(false);
        if (parent != null) copy.transform.SetParent(parent, false);
        Build(original, copy, map);
        Copy(original, map);
        if (original.activeSelf) copy.SetActive(true);
        return copy;
    }

    private static void Build(GameObject src, GameObject dst, Dictionary<EngineObject, EngineObject> map)
    {
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.layer = src.layer;
        dst.tag = src.tag;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        // Copy skips transforms and destroyed components by the same test, so its map lookup
        // relies on this filter staying in step.
        foreach (var c in src.Components)
            if (c is not Transform && !c.IsDestroyed) map[c] = dst.AddComponent(c.GetType());
        for (int i = 0; i < src.transform.childCount; i++)
        {
            var child = src.transform.GetChild(i).gameObject;
            var cc = new GameObject(child.name);
            cc.transform.SetParent(dst.transform, false);
            if (!child.activeSelf) cc.SetActive(false);
            Build(child, cc, map);
        }
    }

    private static void Copy(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var target = map[c];
            foreach (var slot in ComponentMembers.Of(c.GetType()))
            {
                // A member that fails is logged and left as the new component had it; the
                // remaining members are still copied.
                try { slot.Set(target, Remap(slot.Get(c), map)); }
                catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException or InvalidOperationException)
                {
                    // Reflection wraps an exception thrown by a setter, so the inner one carries
                    // the useful message.
                    Debug.LogWarning($"Instantiate '{src.name}': {c.GetType().Name}.{slot.Name} not copied: {(e.InnerException ?? e).Message}");
                }
            }
        }
        for (int i = 0; i < src.transform.childCount; i++) Copy(src.transform.GetChild(i).gameObject, map);
    }

    private static object Remap(object v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case EngineObject o:
                // A reference to a child inside the tree becomes the copied child, while one to an
                // object outside it, such as a shared texture, stays the same.
                return map.TryGetValue(o, out var m) ? m : o;
            case Array a when !a.GetType().GetElementType()!.IsValueType:
            {
                // Clone copies only the references, so each element is remapped in turn, which
                // also handles nested arrays and lists.
                var copy = (Array)a.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case Array a:
                return a.Clone();
            // Only List<T> itself is rebuilt. Subclasses of it, dictionaries and other plain
            // objects fall to the default case and stay shared with the original.
            case IList l when l.GetType().IsGenericType && l.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(l.GetType())!;
                foreach (var x in l) copy.Add(Remap(x, map));
                return copy;
            }
            default:
                return v;
        }
    }
}
