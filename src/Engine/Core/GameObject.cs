/*
 * Models a node of the scene tree as a list of components plus its own active flag and a scene
 * reference. Parent and child links live in the transforms, so activity checks, searches, scene
 * moves and destruction walk the tree through them. Behaviours hear of changes through OnAdded
 * when attached, OnHierarchyActiveChanged when effective activity flips, and OnRemoved during
 * destruction. A destroyed object counts as inactive and refuses new components.
 */
namespace Engine.Core;

public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    internal Scene _scene;

    public GameObject() : this("GameObject") { }

    /// <summary>
    /// Starts as a root of the active scene. The listed component types come last because adding a
    /// behaviour reads activeInHierarchy, which walks up from the transform, and OnAdded then runs
    /// on an object that already has its scene.
    /// </summary>
    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        _scene = Runtime.World.ActiveScene;
        _scene.AddRoot(this);
        foreach (var t in components) AddComponent(t);
    }

    public Transform transform { get; }
    public GameObject gameObject => this;
    public Scene scene => _scene;

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }

    public string tag { get; set; } = "Untagged";

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// One cleared flag on the way up is enough: in A/B/C with only A switched off, C reports false
    /// although its own activeSelf is true.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (_destroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        // Under an inactive parent both readings are false, so only the flag is stored and no
        // behaviour is called; it takes effect when the parent is switched on.
        bool before = activeInHierarchy;
        _activeSelf = value;
        bool after = activeInHierarchy;
        if (before != after) PropagateActive(after);
    }

    /// <summary>Called when this object's effective activity flipped (its own flag or an ancestor's).</summary>
    internal void PropagateActive(bool nowActive)
    {
        // Snapshots from a pool: callbacks may add or remove components and children, and pooled objects are
        // shown and hidden thousands of times a second.
        int n = _components.Count;
        // Rent may hand out an array longer than asked, so the loop and the clearing run to the
        // count, not to the array's length.
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
                if (comps[i] is Behaviour b) b.OnHierarchyActiveChanged(nowActive);
        }
        finally
        {
            // The shared pool would otherwise keep these components reachable after they are gone.
            Array.Clear(comps, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(comps);
        }
        var children = transform.Children;
        int m = children.Count;
        if (m == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        children.CopyTo(kids);
        try
        {
            // A child whose own flag is off was inactive before and stays so, which leaves its
            // whole subtree nothing to report.
            for (int i = 0; i < m; i++)
                if (kids[i].gameObject._activeSelf) kids[i].gameObject.PropagateActive(nowActive);
        }
        finally
        {
            Array.Clear(kids, 0, m);
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        if (type == typeof(Transform)) throw new ArgumentException("a scene object has exactly one transform");
        return AddComponent((Component)Activator.CreateInstance(type));
    }

    private Component AddComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        c.Attach(this);
        // Listed before OnAdded runs, so a lookup made from inside that call already finds the new
        // component.
        _components.Add(c);
        if (c is Behaviour b) b.OnAdded(activeInHierarchy);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T GetComponent<T>() where T : class
    {
        // The first match in adding order wins. While the object is being destroyed, flagged
        // components are still listed, hence the check.
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public Component GetComponent(string typeName)
    {
        // Compares the concrete type's short or full name exactly, so the name of a base class
        // finds nothing.
        foreach (var c in _components)
            if (!c._destroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            list.AddRange(go.GetComponents<T>());
            foreach (var child in go.transform.Children) Collect(child.gameObject, list, inactive);
        }
    }

    /// <summary>Finds an active scene object by name, or by a "/"-separated path from a root.</summary>
    public static GameObject Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        foreach (var scene in Runtime.World.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (nameOrPath.Contains('/'))
                {
                    var path = nameOrPath.TrimStart('/');
                    int slash = path.IndexOf('/');
                    // For "A/B/C" the root must be named A, and its transform looks up "B/C". A
                    // root that yields nothing does not end the search, so a later one with the
                    // same name still gets its turn.
                    if (root.name == path[..slash] && root.activeInHierarchy)
                    {
                        var t = root.transform.Find(path[(slash + 1)..]);
                        if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
                    continue;
                }
                var hit = FindDeep(root.transform, nameOrPath);
                if (hit != null) return hit;
            }
        }
        return null;

        static GameObject FindDeep(Transform t, string n)
        {
            if (!t.gameObject.activeInHierarchy) return null;
            if (t.gameObject.name == n) return t.gameObject;
            foreach (var c in t.Children)
            {
                var r = FindDeep(c, n);
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>Calls a method by name with one optional argument on every behaviour of this object.</summary>
    public bool SendMessage(string methodName, object arg = null)
    {
        bool any = false;
        // Iterates a copy, since an invoked method may add or remove components; those destroyed
        // meanwhile are skipped.
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            var m = MessageDispatch.Find(c.GetType(), methodName, arg);
            if (m is null) continue;
            any = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { arg });
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is logged. The
                // remaining components still get the message and the result stays true.
                Debug.LogException(e.InnerException ?? e);
            }
        }
        return any;
    }

    /// <summary>
    /// Meant for roots: this object alone enters the target's root list, while its descendants just
    /// get their scene reference updated.
    /// </summary>
    internal void MoveToScene(Scene target)
    {
        if (_scene == target) return;
        _scene?.RemoveRoot(this);
        _scene = target;
        target.AddRoot(this);
        foreach (var child in transform.Children) child.gameObject.SetSceneRecursive(target);
    }

    internal void SetSceneRecursive(Scene s)
    {
        _scene = s;
        foreach (var child in transform.Children) child.gameObject.SetSceneRecursive(s);
    }

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        // Must be read first, because activeInHierarchy is false once _destroyed is set, and
        // OnRemoved needs the earlier state.
        bool wasActive = activeInHierarchy;
        foreach (var child in transform.Children.ToArray()) child.gameObject.DestroyNow();
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            // OnRemoved may shrink the list: with four entries, if the call at index 3 removes
            // two, index 2 is skipped and the loop goes on at 1.
            if (i >= _components.Count) continue;
            var c = _components[i];
            if (c is Behaviour b) b.OnRemoved(wasActive);
            c._destroyed = true;
        }
        _destroyed = true;
        transform.DetachFromParentOnDestroy();
        _scene?.RemoveRoot(this);
        _components.Clear();
    }
}
