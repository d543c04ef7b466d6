/*
 * Compares the cost of crossing between C# and Lua through the bridge with the same crossing
 * written by hand. Setup creates one LuaEnv and prepares each value twice on it: as bridge
 * handles, and as integer registry references used through the env's own KeraLua state. The native
 * to Lua methods call the Lua function Update, once or over 1000 tables, while the Lua to native
 * methods start a prepared Lua closure that loops over the native call. The raw paths share one
 * Lua stack, so each must leave it as it found it.
 */
using BenchmarkDotNet.Attributes;
using Corvane.LuaBridge;
using KeraLua;
using LuaFunction = Corvane.LuaBridge.LuaFunction;

namespace Bench;

/// <summary>Exported through the bridge for the Lua -> native cases.</summary>
public class BridgeTarget
{
    public static int Value = 42;
    public static int Add(int a, int b) => a + b;
    public static int Len(byte[] data) => data.Length;
}

/// <summary>
/// Per-call cost of the bridge against the same call made by hand with KeraLua on the raw C API,
/// both on the one Lua runtime. Lua -> native cases run 1000 calls in a Lua loop per invocation.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    /// <summary>
    /// BenchmarkDotNet divides each measured time by this number, so it must equal the 1000 written
    /// in the Lua loop text in Setup. Inside Setup the name means the local function instead.
    /// </summary>
    private const int Loop = 1000;
    private LuaEnv _env;
    private Lua _lua;
    private LuaFunction _update;
    private LuaTable _obj;
    private LuaTable[] _objs;
    private int _updateRef, _objRef;
    private int[] _objRefs;
    private LuaFunction _bridgeAdd, _bridgeProp, _bridgeBytes, _rawAdd, _rawProp, _rawBytes;

    // raw KeraLua callbacks (kept alive)
    private static readonly KeraLua.LuaFunction s_rawAdd = L =>
    {
        // Arguments sit at stack positions 1 and 2, and the returned 1 tells Lua to take one
        // result from the top.
        var lua = Lua.FromIntPtr(L);
        lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
        return 1;
    };

    private static readonly KeraLua.LuaFunction s_rawIndex = L =>
    {
        // The table and key passed to __index are ignored, so a read of any absent field yields
        // BridgeTarget.Value.
        var lua = Lua.FromIntPtr(L);
        lua.PushInteger(BridgeTarget.Value);
        return 1;
    };

    private static readonly KeraLua.LuaFunction s_rawLen = L =>
    {
        var lua = Lua.FromIntPtr(L);
        // Copies the Lua string into a new managed array, so this raw case allocates per call too.
        byte[] b = lua.ToBuffer(1);
        lua.PushInteger(b.Length);
        return 1;
    };

    [GlobalSetup]
    public void Setup()
    {
        var registry = new LuaClassRegistry();
        registry.Class<BridgeTarget>("Corvane").Static("Value", "Add", "Len");
        _env = new LuaEnv(registry);
        _lua = _env.Lua;

        // The blob is 4 bytes repeated 16 times, which gives the 64 bytes named in the benchmark
        // descriptions.
        _env.DoString(@"
            function Update(self) self.x = self.x + 1 end
            obj = { x = 0 }
            objs = {}
            for i = 1, 1000 do objs[i] = { x = i } end
            blob = string.rep('\0\1\2\3', 16)");
        _update = _env.Global.Get<LuaFunction>("Update");
        _obj = _env.Global.Get<LuaTable>("obj");
        var list = _env.Global.Get<LuaTable>("objs");
        _objs = Enumerable.Range(1, 1000).Select(i => list.Get<LuaTable>(i)).ToArray();

        // the same values referenced the raw way
        _lua.GetGlobal("Update"); _updateRef = _lua.Ref(LuaRegistry.Index);
        // Ref pops the value it stores, so each GetGlobal and Ref pair leaves the stack level.
        _lua.GetGlobal("obj"); _objRef = _lua.Ref(LuaRegistry.Index);
        _objRefs = new int[1000];
        for (int i = 0; i < 1000; i++)
        {
            _lua.GetGlobal("objs");
            // Lua lists start at 1, hence i + 1. Ref then pops the element, and Pop(1) removes the
            // objs table beneath it.
            _lua.RawGetInteger(-1, i + 1);
            _objRefs[i] = _lua.Ref(LuaRegistry.Index);
            _lua.Pop(1);
        }

        _lua.PushCFunction(s_rawAdd); _lua.SetGlobal("rawAdd");
        // The first table becomes rawProps and stays empty, the second becomes its metatable.
        // Being empty, rawProps misses on each read and falls through to s_rawIndex.
        _lua.NewTable();
        _lua.NewTable();
        _lua.PushCFunction(s_rawIndex); _lua.SetField(-2, "__index");
        _lua.SetMetaTable(-2);
        _lua.SetGlobal("rawProps");
        _lua.PushCFunction(s_rawLen); _lua.SetGlobal("rawLen");

        // DoString returns the chunk's results, and the first is the closure. T is resolved once
        // before the loop, so the class lookup is not repeated. The sums fit an int: 501500 for
        // Add, 42000 for Value and 64000 for Len.
        LuaFunction Loop(string body) => (LuaFunction)_env.DoString(
            "return function() local T = Corvane.BridgeTarget; local s = 0; for i = 1, 1000 do " + body + " end return s end")[0];
        _bridgeAdd = Loop("s = s + T.Add(i, 1)");
        _bridgeProp = Loop("s = s + T.Value");
        _bridgeBytes = Loop("s = s + T.Len(blob)");
        _rawAdd = Loop("s = s + rawAdd(i, 1)");
        _rawProp = Loop("s = s + rawProps.Value");
        _rawBytes = Loop("s = s + rawLen(blob)");
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    // ---- native -> Lua: one call of Update(self) ----

    [Benchmark(Description = "native->Lua Update(self): bridge")]
    public void NativeToLua_Bridge() => _update.Call(_obj);

    [Benchmark(Description = "native->Lua Update(self): raw KeraLua")]
    public void NativeToLua_Raw()
    {
        // The function goes below its argument. PCall(1, 0, 0) consumes both and leaves no result,
        // so the stack is level after a successful call.
        _lua.RawGetInteger(LuaRegistry.Index, _updateRef);
        _lua.RawGetInteger(LuaRegistry.Index, _objRef);
        if (_lua.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
    }

    // ---- Lua -> native, per call ----

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua->native static Add(i,1): bridge")]
    public int LuaToNative_Static_Bridge() => _bridgeAdd.Func<int>();

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua->native static Add(i,1): raw KeraLua")]
    public int LuaToNative_Static_Raw() => _rawAdd.Func<int>();

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua->native property read: bridge")]
    public int LuaToNative_Property_Bridge() => _bridgeProp.Func<int>();

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua->native property read: raw KeraLua")]
    public int LuaToNative_Property_Raw() => _rawProp.Func<int>();

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua->native byte[] arg (64 B): bridge")]
    public int LuaToNative_Bytes_Bridge() => _bridgeBytes.Func<int>();

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua->native byte[] arg (64 B): raw KeraLua")]
    public int LuaToNative_Bytes_Raw() => _rawBytes.Func<int>();

    // ---- a frame: Update on 1000 Lua objects ----

    [Benchmark(Description = "frame: 1000 x Update(self): bridge")]
    public void Frame_Bridge()
    {
        LuaFunction update = _update;
        LuaTable[] objs = _objs;
        for (int i = 0; i < objs.Length; i++) update.Call(objs[i]);
    }

    [Benchmark(Description = "frame: 1000 x Update(self): raw KeraLua")]
    public void Frame_Raw()
    {
        for (int i = 0; i < _objRefs.Length; i++)
        {
            // PCall consumed the function on the previous pass, so it is pushed again for each
            // object.
            _lua.RawGetInteger(LuaRegistry.Index, _updateRef);
            _lua.RawGetInteger(LuaRegistry.Index, _objRefs[i]);
            if (_lua.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
        }
    }
}
