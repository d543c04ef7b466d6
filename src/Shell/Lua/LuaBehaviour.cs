using Corvane.LuaBridge;
using Corvane.Diagnostics;
using Corvane.Resources;
using Corvane.Session;
using Engine.Core;
using Engine.Interaction;
using Corvane.Hosting;

namespace Corvane.Lua;

/// <summary>
/// Binds one Lua object to a scene object and forwards the frame steps, focus, pause, the Escape key and
/// destruction to the object's functions ("Awake", "Update", ...; each optional, the Lua object first).
/// Lua attaches it with <see cref="AddLuaComponent"/> or <see cref="Create"/>.
/// </summary>
public class LuaBehaviour : Behaviour
{
    private static State S => ClientSession.Kept.Get<State>();

    /// <summary>Behaviours made by <see cref="Create"/>, by object template name.</summary>
    public static Dictionary<string, LuaBehaviour> Behaviours { get => S.Behaviours; set => S.Behaviours = value; }

    /// <summary>The current behaviour of each scene object.</summary>
    public static Dictionary<GameObject, LuaBehaviour> BehaviourList { get => S.BehaviourList; set => S.BehaviourList = value; }

    /// <summary>Timed bundle release in the late frame of every behaviour.</summary>
    public static bool autoBundleRelease { get => S.autoBundleRelease; set => S.autoBundleRelease = value; }

    /// <summary>The clock of the timed bundle release; every behaviour adds its frame time to it.</summary>
    public static float currentTimer { get => S.currentTimer; set => S.currentTimer = value; }

    /// <summary>Module path of the Lua class.</summary>
    public string LuaPath;

    private LuaTable _cacheTable;
    private LuaFunction luaAwake, luaStart, luaUpdate, luaLateUpdate, luaFixedUpdate, luaOnDestroy,
        luaChangeFocused, luaChangePaused, luaKeyEscape;

    private bool isFocused = true;
    private float lastGcTimer;
    private int intervalTimer = 10;
    private bool _created;
    private bool _startedHere;

    // ---------------------------------------------------------------- attaching

    /// <summary>
    /// Attaches a behaviour for the module path and makes it the object's current one. The object's current
    /// behaviour for the same path is returned as it is; a current one for another path stops reaching Lua.
    /// </summary>
    public static LuaBehaviour AddLuaComponent(GameObject go, string path)
    {
        if (!EngineObject.IsAlive(go)) throw new ArgumentException("AddLuaComponent needs a live scene object", nameof(go));
        path ??= "";
        if (BehaviourList.TryGetValue(go, out var current) && IsAlive(current) && current.LuaPath == path) return current;
        // One the object carries already for this path serves (an object template's own, or one a later path
        // replaced: that one no longer reaches Lua and is not woken again).
        foreach (var carried in go.GetComponents<LuaBehaviour>())
        {
            if (!IsAlive(carried) || carried.LuaPath != path) continue;
            // Recorded so that a restart releases its Lua object with the others.
            if (!IsAlive(current)) BehaviourList[go] = carried;
            return carried;
        }

        // The engine runs the creation step while the path is still empty, so that one does nothing.
        var behaviour = go.AddComponent<LuaBehaviour>();
        behaviour.LuaPath = path;
        behaviour.RunCreation();

        if (BehaviourList.Remove(go, out var older) && older != behaviour) older.ClearLuaTable();
        BehaviourList[go] = behaviour;
        return behaviour;
    }

    /// <summary>Instantiates the object template and attaches a behaviour for the module path to the new object.</summary>
    public static GameObject Create(string templateName, string path)
    {
        var go = InstantiateTemplate?.Invoke(templateName)
                 ?? throw new InvalidOperationException($"LuaBehaviour.Create: there is no object template '{templateName}'");
        var behaviour = AddLuaComponent(go, path);
        if (Behaviours.ContainsKey(templateName))
            throw new InvalidOperationException($"LuaBehaviour.Create: a behaviour is already recorded for '{templateName}'");
        Behaviours.Add(templateName, behaviour);
        return go;
    }

    /// <summary>The behaviour that <see cref="Create"/> recorded for the template name.</summary>
    public static LuaBehaviour GetBehaviour(string templateName)
    {
        if (templateName != null && Behaviours.TryGetValue(templateName, out var behaviour)) return behaviour;
        throw new KeyNotFoundException($"LuaBehaviour.GetBehaviour: no behaviour was created for '{templateName}'");
    }

    /// <summary>Destroys every current behaviour at once (restart: before the Lua state is replaced).</summary>
    public static void DisposeLuaTable()
    {
        foreach (var behaviour in BehaviourList.Values.ToArray())
        {
            if (IsAlive(behaviour)) DestroyImmediate(behaviour);
            // A component that never woke (its object was never active) gets no destruction step.
            behaviour.ClearLuaTable();
        }
        BehaviourList.Clear();
    }

    /// <summary>Releases the Lua object and its functions; the component stays but no longer reaches Lua.</summary>
    public void ClearLuaTable()
    {
        _steps?.Leave(this);
        Release(ref luaAwake);
        Release(ref luaStart);
        Release(ref luaUpdate);
        Release(ref luaLateUpdate);
        Release(ref luaFixedUpdate);
        Release(ref luaOnDestroy);
        Release(ref luaChangeFocused);
        Release(ref luaChangePaused);
        Release(ref luaKeyEscape);
        Release(ref _cacheTable);
    }

    private static void Release<T>(ref T handle) where T : LuaRef
    {
        var h = handle;
        handle = null;
        h?.Dispose();
    }

    /// <summary>The Lua object, or null (tests and diagnostics).</summary>
    internal LuaTable LuaObject => _cacheTable;

    // ---------------------------------------------------------------- life cycle

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(LuaPath)) RunCreation();
    }

    /// <summary>The creation step: New(this) of the module, its functions, then "Awake". Runs once per component.</summary>
    private void RunCreation()
    {
        if (_created || string.IsNullOrEmpty(LuaPath)) return;
        _created = true;
        _cacheTable = LuaModule.Instance.CreateByNew(LuaPath, this);
        if (_cacheTable == null) return;
        luaAwake = Find("Awake");
        luaStart = Find("Start");
        luaUpdate = Find("Update");
        luaLateUpdate = Find("LateUpdate");
        luaFixedUpdate = Find("FixedUpdate");
        luaOnDestroy = Find("OnDestroy");
        luaChangeFocused = Find("OnApplicationFocus");
        luaChangePaused = Find("OnApplicationPause");
        luaKeyEscape = Find("KeyEscape");
        luaAwake?.Call(_cacheTable, this);
    }

    // Ordinary indexing: functions inherited through the object's metatable count.
    private LuaFunction Find(string name) => _cacheTable.Get<LuaFunction>(name);

    protected override void Start()
    {
        try
        {
            luaStart?.Call(_cacheTable);
            lastGcTimer = 0;
        }
        finally
        {
            // stepped from now on, even when its Start failed
            _startedHere = true;
            if (isActiveAndEnabled) Steps.Join(this);
        }
    }

    protected override void OnEnable()
    {
        if (_startedHere) Steps.Join(this);
    }

    protected override void OnDisable() => _steps?.Pause(this);

    // The frame steps reach Lua through LuaSteps, which calls these when a frame needs more than the calls.

    /// <summary>One behaviour's frame: "Update", the focus poll, then Escape.</summary>
    internal void StepFrame()
    {
        if (_cacheTable == null) return;
        luaUpdate?.Call(_cacheTable);

        bool focused = Application.isFocused;
        if (focused != isFocused)
        {
            Log.Debug("LuaBehaviour focus: {0}", focused);
            isFocused = focused;
            luaChangeFocused?.Call(_cacheTable, focused);
        }

        if (Input.GetKeyDown(KeyCode.Escape)) luaKeyEscape?.Call(_cacheTable);
    }

    /// <summary>One behaviour's late frame: "LateUpdate", then the timed bundle release when it is on.</summary>
    internal void StepLateFrame()
    {
        if (_cacheTable == null) return;
        luaLateUpdate?.Call(_cacheTable);
        if (autoBundleRelease) ReleaseBundlesWhenDue();
    }

    internal (LuaFunction update, LuaFunction late, LuaFunction fixedStep) StepFunctions => (luaUpdate, luaLateUpdate, luaFixedUpdate);
    internal bool IsFocused => isFocused;
    internal int StepSlot = -1;
    internal bool StepFilled;
    internal int StepKinds;

    private LuaSteps _steps;

    // The session's stepper; kept on the behaviour so that leaving it never reaches for the session.
    private LuaSteps Steps => _steps ??= S.Steps;

    // The engine's notification does not touch isFocused: a focus change reaches Lua from the poll as well.
    protected override void OnApplicationFocus(bool focus)
    {
        if (Restarting) return;
        luaChangeFocused?.Call(_cacheTable, focus);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (Restarting) return;
        luaChangePaused?.Call(_cacheTable, pause);
    }

    protected override void OnDestroy()
    {
        Log.Info("LuaBehaviour OnDestroy: {0}", LuaPath);
        try
        {
            luaOnDestroy?.Call(_cacheTable, this);
        }
        finally
        {
            ClearLuaTable();
            // A destroyed component is nobody's current behaviour; its record under the template name stays,
            // as Create made it.
            var go = gameObject;
            if (go != null && BehaviourList.TryGetValue(go, out var current) && current == this) BehaviourList.Remove(go);
        }
    }

    private static bool Restarting => GameHost.IsRestarting;

    /// <summary>Each behaviour adds its frame time to the shared clock; every interval it releases due bundles.</summary>
    private void ReleaseBundlesWhenDue()
    {
        currentTimer += Time.deltaTime;
        if (currentTimer - lastGcTimer > intervalTimer)
        {
            lastGcTimer = currentTimer;
            BundlesDue?.Invoke(currentTimer);
        }
    }

    // ---------------------------------------------------------------- hooks handed down by the start-up

    /// <summary>Makes an object from a named template (the bundle manager's templates).</summary>
    public static Func<string, GameObject> InstantiateTemplate;

    /// <summary>Raised every release interval with the shared clock; the bundle manager releases what is due.</summary>
    public static event Action<float> BundlesDue;

    /// <summary>What LuaBehaviour holds, owned by the client session (kept scope).</summary>
    private sealed class State : IDisposable
    {
        public void Dispose()
        {
            foreach (var behaviour in BehaviourList.Values.ToArray()) behaviour.ClearLuaTable();
            Steps.Dispose();
        }

        public readonly LuaSteps Steps = new();

        public Dictionary<string, LuaBehaviour> Behaviours = new(StringComparer.Ordinal);
        public Dictionary<GameObject, LuaBehaviour> BehaviourList = new();
        public bool autoBundleRelease;
        public float currentTimer;
    }
}
