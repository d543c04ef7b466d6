using System.Text;
using Corvane.LuaBridge;
using Corvane.Resources;
using Corvane.Session;
using Corvane.Diagnostics;

namespace Corvane.Lua;

/// <summary>
/// The Lua host: owns the game's Lua state, finds every required script through <see cref="CustomLoader"/>,
/// registers the built-in native modules and caches what each imported module returned. Native code reaches
/// Lua through <see cref="Import"/>, <see cref="CallScript"/> and <see cref="CreateByNew"/>.
/// </summary>
public class LuaModule
{
    private static State S => ClientSession.Kept.Get<State>();

    private static LuaModule s_instance { get => S.s_instance; set => S.s_instance = value; }

    /// <summary>The one host, created on first use. Lua may replace it; native code never does.</summary>
    public static LuaModule Instance
    {
        get => s_instance ??= new LuaModule();
        set => s_instance = value;
    }

    /// <summary>The game's Lua state; may be replaced or cleared from Lua.</summary>
    public LuaEnv _luaEnv;

    /// <summary>Lower-cased module path → what require gave for it (null for a module without a value).</summary>
    private readonly Dictionary<string, object> _importCache = new(StringComparer.Ordinal);

    private LuaModule()
    {
        _luaEnv = NewEnv();
    }

    /// <summary>A fresh state: the script loader first, then the built-in modules.</summary>
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv(LuaClassRegistry.Default);
        Log.ScriptTraceback ??= LuaRuntime.CallerTraceback;
        try
        {
            env.AddLoader(LoadModule);
            CustomLuaExtension.RegisterAll(env);
            env.DoString(OneModulePerFile, "=host");
        }
        catch
        {
            env.Dispose();
            throw;
        }
        return env;
    }

    // The loader finds a module's file by its lower-cased name, and Import requires the lower-cased path, so
    // require("World/WorldMap") and a behaviour made from "World/WorldMap" must share one module, not load the
    // file twice: modules are kept under their lower-cased names and found by any case.
    private const string OneModulePerFile = """
        local rawget, rawset, type, lower = rawget, rawset, type, string.lower
        setmetatable(package.loaded, {
          __index = function(t, k) if type(k) == 'string' then return rawget(t, lower(k)) end end,
          __newindex = function(t, k, v) rawset(t, type(k) == 'string' and lower(k) or k, v) end,
        })
        """;

    /// <summary>Reads a script by its lower-cased path ("ui/lobby.lua"); handed down by the start-up (the bundle manager).</summary>
    public static Func<string, byte[]> ReadScript;

    // One delegate for every state: the bridge keeps loaders alive for the life of the process.
    private static readonly Func<string, byte[]> LoadModule = name => CustomLoader(ref name);

    /// <summary>
    /// The loader behind every require: module name + ".lua", lower-cased, searched by <see cref="ResMgr.GetLuaFile"/>.
    /// Dots stay dots (a.b is "a.b.lua"). Null lets require try its other searchers; an empty file counts as missing.
    /// </summary>
    public static byte[] CustomLoader(ref string filepath)
    {
        if (string.IsNullOrEmpty(filepath)) return null;
        var relPath = (filepath + ".lua").ToLowerInvariant();
        var bytes = ReadScript?.Invoke(relPath);
        return bytes is { Length: > 0 } ? bytes : null;
    }

    /// <summary>Disposes the state and the import cache and makes a new state (the restart of the game).</summary>
    public static void ReCreate()
    {
        var host = Instance;
        var old = host._luaEnv;
        host._luaEnv = null;
        try
        {
            // Cached handles die with their state; dropping them first keeps the old state's count honest.
            foreach (var value in host._importCache.Values)
                if (value is LuaRef r) r.Dispose();
            old?.Dispose();
        }
        finally
        {
            host.ClearAllCache();
            host._luaEnv = NewEnv();
        }
    }

    /// <summary>Empties the import cache; the next <see cref="Import"/> of a path runs its module again.</summary>
    public void ClearAllCache() => _importCache.Clear();

    /// <summary>
    /// Runs require for the path, uncached. A module without a value gives null, never Lua's "true" marker;
    /// one that returned true gives true.
    /// The path is used as it is (not lower-cased).
    /// </summary>
    public object CallScript(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var env = _luaEnv ?? throw new InvalidOperationException("there is no Lua state (it is being replaced)");
        var results = env.DoString("return require(" + Quote(path) + ")", "chunk");
        if (results == null) return null;
        // require gives the module's value and the loader's data (the chunk name); only the value is the module.
        for (int i = 1; i < results.Length; i++)
            if (results[i] is LuaRef extra) extra.Dispose();
        if (results.Length == 0) return null;
        var value = results[0];
        return value is true && env.ReturnedNothing(path) ? null : value;
    }

    /// <summary>Cached require: the key is the lower-cased path; a failing module caches nothing.</summary>
    public object Import(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = path.ToLowerInvariant();
        if (_importCache.TryGetValue(key, out var cached)) return cached;
        var value = CallScript(key);
        _importCache[key] = value;
        return value;
    }

    /// <summary>
    /// Creates a Lua object: New(target) of the imported module — the target is the only argument, the module is
    /// not passed as self. The first result when it is a table, otherwise null.
    /// </summary>
    public LuaTable CreateByNew(string path, object target)
    {
        if (Import(path) is not LuaTable module)
            throw new InvalidOperationException($"Lua module '{path}' must return a table with a New function");
        var create = module.Get<LuaFunction>("New")
                     ?? throw new InvalidOperationException($"Lua module '{path}' has no New function");
        object[] results;
        try
        {
            results = create.Call(new[] { target });
        }
        finally
        {
            create.Dispose();
        }
        if (results.Length == 0) throw new InvalidOperationException($"{path}.New returned no value");
        for (int i = 1; i < results.Length; i++)
            if (results[i] is LuaRef extra) extra.Dispose();
        if (results[0] is LuaTable table) return table;
        if (results[0] is LuaRef other) other.Dispose();
        return null;
    }

    /// <summary>The path as a Lua string literal: a quote or line break in it cannot change the chunk.</summary>
    private static string Quote(string path)
    {
        var sb = new StringBuilder(path.Length + 2).Append('\'');
        foreach (var c in path)
        {
            if (c == '\'' || c == '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append('\\').Append(((int)c).ToString("D3"));
            else sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }

    /// <summary>What LuaModule holds, owned by the client session (kept scope).</summary>
    private sealed class State : IDisposable
    {
        // Holders of its handles (behaviours, listeners) came later and so went first.
        public void Dispose() => s_instance?._luaEnv?.Dispose();

        public LuaModule s_instance;
    }
}
