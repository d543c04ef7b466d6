/*
 * Drives a component through waking, enabling, starting, disabling and removal, and passes its
 * coroutines and delayed calls to Runtime.World with itself as owner. OnAdded and
 * OnHierarchyActiveChanged lead to DoAwakeAndEnable, which registers the behaviour and wakes it
 * once; OnRemoved undoes this. The internal flags record which steps were delivered, so OnEnable
 * and OnDisable alternate. StepMask tells which frame steps a type overrides, and MessageDispatch
 * finds the methods that are invoked by name.
 */
using System.Collections;

namespace Engine.Core;

/// <summary>
/// A component with a life cycle. The world calls the virtual steps; a step that throws is logged
/// and does not stop other behaviours or the frame.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// What the caller asked for; _enabledState below is what the behaviour has been told. They
    /// differ while the object is inactive.
    /// </summary>
    private bool _enabled = true;
    /// <summary>
    /// Set before Awake runs, so Awake is delivered only once even if it causes another activation.
    /// </summary>
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledState; // OnEnable delivered and not yet undone
    internal bool _registered;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before waking, only the wish is stored, and DoAwakeAndEnable reads it later. Setting
            // enabled to false inside Awake therefore means OnEnable is not called.
            if (_destroyed || gameObject == null || !_awoken) return;
            if (value && gameObject.activeInHierarchy && !_enabledState) DoEnable();
            else if (!value && _enabledState) DoDisable();
        }
    }

    /// <summary>
    /// Already true inside OnEnable and already false inside OnDisable, because the flag changes
    /// before the step is called.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && _enabledState && !_destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationQuit() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>True when the subclass overrides the step, so the world can skip empty calls.</summary>
    internal StepMask Steps { get; private set; }

    internal void OnAdded(bool active)
    {
        // The mask is computed even on an inactive object; Awake then waits until
        // OnHierarchyActiveChanged reports activation.
        Steps = StepMask.For(GetType());
        if (active) DoAwakeAndEnable();
    }

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (_destroyed) return;
        if (active)
        {
            DoAwakeAndEnable();
        }
        else
        {
            if (_enabledState) DoDisable();
            // Deactivating the object ends its coroutines, after OnDisable. Setting enabled to
            // false does not stop them here.
            Runtime.World.StopCoroutinesOf(this);
        }
    }

    private void DoAwakeAndEnable()
    {
        if (!_awoken)
        {
            _awoken = true;
            Runtime.World.Register(this);
            Safe(Awake, "Awake");
            // Awake may have destroyed this component, in which case OnEnable must not follow.
            if (_destroyed) return;
        }
        // Checked afresh, because Awake may have changed enabled or deactivated the object. If
        // Awake itself switched enabled on, OnEnable has already run and _enabledState prevents a
        // second call.
        if (_enabled && !_enabledState && gameObject.activeInHierarchy) DoEnable();
    }

    private void DoEnable()
    {
        _enabledState = true;
        Safe(OnEnable, "OnEnable");
    }

    private void DoDisable()
    {
        _enabledState = false;
        Safe(OnDisable, "OnDisable");
    }

    internal void OnRemoved(bool wasActive)
    {
        // Relies on the caller setting _destroyed only afterwards; set earlier, it would skip
        // OnDisable, OnDestroy and Unregister.
        if (_destroyed) return;
        if (_enabledState) DoDisable();
        // A behaviour that never woke gets no OnDestroy, since it had no Awake to match.
        if (_awoken) Safe(OnDestroy, "OnDestroy");
        Runtime.World.Unregister(this);
    }

    internal void RunStart()
    {
        // Set before the call, so a Start that throws still counts as started.
        _started = true;
        Safe(Start, "Start");
    }

    internal void Safe(Action step, string stepName)
    {
        // The exception ends here and the caller carries on, so an Awake that throws is still
        // followed by OnEnable.
        try { step(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    // --- step sequences -----------------------------------------------------------------------

    /// <summary>Starts a step sequence; its first step runs before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        // Only the object's state counts: a behaviour with enabled set to false can still start a
        // coroutine while its object is active. A refusal returns null, which callers must expect.
        if (_destroyed || gameObject == null || !gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{name}' is inactive or destroyed");
            return null;
        }
        return Runtime.World.StartCoroutine(this, routine);
    }

    public void StopCoroutine(Coroutine routine) => Runtime.World.StopCoroutine(routine);
    public void StopCoroutine(IEnumerator routine) => Runtime.World.StopCoroutine(this, routine);
    public void StopAllCoroutines() => Runtime.World.StopCoroutinesOf(this);

    // --- deferred calls -----------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time; zero means the next frame.</summary>
    public void Invoke(Action action, float delay) => Runtime.World.AddInvoke(this, action, null, delay, -1);

    /// <summary>Calls the named parameterless method of this component after a delay.</summary>
    public void Invoke(string methodName, float delay)
    {
        // The name is resolved now, so a wrong one throws at this call and not after the delay.
        var m = MessageDispatch.Find(GetType(), methodName, null)
                ?? throw new MissingMethodException(GetType().Name, methodName);
        Runtime.World.AddInvoke(this, () => m.Invoke(this, null), methodName, delay, -1);
    }

    /// <summary>
    /// Registered with a null name, so there is no method name to cancel or query it by.
    /// </summary>
    public void InvokeRepeating(Action action, float delay, float rate) => Runtime.World.AddInvoke(this, action, null, delay, rate);

    public void CancelInvoke() => Runtime.World.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => Runtime.World.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName = null) => Runtime.World.IsInvoking(this, methodName);
}

/// <summary>Which frame steps a behaviour type overrides; computed once per type.</summary>
internal readonly struct StepMask
{
    public readonly bool Update, LateUpdate, FixedUpdate, OnGUI;

    private StepMask(Type t)
    {
        Update = Overrides(t, "Update");
        LateUpdate = Overrides(t, "LateUpdate");
        FixedUpdate = Overrides(t, "FixedUpdate");
        OnGUI = Overrides(t, "OnGUI");
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StepMask> Cache = new();

    public static StepMask For(Type t) => Cache.GetOrAdd(t, static x => new StepMask(x));

    private static bool Overrides(Type t, string name)
    {
        // GetMethod finds the most derived version. If a type overrides Update and its subclass
        // does not, the subclass still gets Update true, because the declaring type is not
        // Behaviour; LateUpdate stays false unless overridden.
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>
/// Finds an instance method by name with either no parameter or exactly one, the nearest class in
/// the inheritance chain winning.
/// </summary>
internal static class MessageDispatch
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, bool), System.Reflection.MethodInfo> Cache = new();

    public static System.Reflection.MethodInfo Find(Type type, string method, object arg)
    {
        // A null argument selects the parameterless form. Only the presence of an argument enters
        // the key; its type is not compared with the parameter's.
        bool withArg = arg != null;
        // Failed searches are cached as null too, so a missing method costs the reflection walk
        // only the first time.
        return Cache.GetOrAdd((type, method, withArg), static key =>
        {
            const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                // Each level is searched on its own, because GetMethods on a derived type leaves
                // out the private methods of its base classes.
                foreach (var m in t.GetMethods(F | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2) continue;
                    int n = m.GetParameters().Length;
                    if (key.Item3 ? n == 1 : n == 0) return m;
                }
            }
            if (key.Item3) return null;
            return null;
        });
    }
}
