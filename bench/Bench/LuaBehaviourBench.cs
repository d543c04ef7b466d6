using BenchmarkDotNet.Attributes;
using Corvane.Lua;
using Corvane.Resources;
using Corvane.Session;
using Engine.Core;

namespace Bench;

/// <summary>A plain component doing in C# what the Lua class below does in Lua.</summary>
public class NativeMover : Behaviour
{
    public long x;
    protected override void Update() => x++;
}

/// <summary>
/// Frame cost of 1000 scene objects driven by Lua behaviours whose class has "Update", against the same frame
/// with 1000 native components. One frame = Runtime.Step on a manual clock (60 frames per second).
/// LuaWithoutUpdate is the same frame with a class that has no "Update", so nothing is called in Lua.
/// LuaLoopAlone is the interpreter's floor: the same 1000 Update calls made by one Lua loop, with no frame
/// and no engine around them.
/// </summary>
[MemoryDiagnoser]
public class LuaBehaviourBench
{
    private const int Count = 1000;
    private string _root;

    private void World()
    {
        _root = Path.Combine(Path.GetTempPath(), "luabehaviour-bench-" + Guid.NewGuid().ToString("N"));
        var scripts = Path.Combine(_root, "game", "Assets", "LuaScripts~", "Bench");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Mover.lua"), @"
            local Mover = {}
            Mover.__index = Mover
            function Mover.New(behaviour) return setmetatable({ x = 0 }, Mover) end
            function Mover:Update() self.x = self.x + 1 end
            return Mover");
        // The same class without Update: what the frame costs the engine and the shell before any call into Lua.
        File.WriteAllText(Path.Combine(scripts, "Idle.lua"), @"
            local Idle = {}
            Idle.__index = Idle
            function Idle.New(behaviour) return setmetatable({ x = 0 }, Idle) end
            return Idle");
        Runtime.Reset(new ManualClock());
        Application.isEditor = true;
        ClientSession.EndProcess();
        // after the reset: the authoring folder is session state
        KResourceModule.EditorProjectPath = Path.Combine(_root, "game");
    }

    [GlobalSetup(Target = nameof(LuaUpdate))]
    public void SetupLua()
    {
        World();
        for (int i = 0; i < Count; i++) LuaBehaviour.AddLuaComponent(new GameObject("mover" + i), "Bench/Mover");
        Runtime.Step(); // Start
    }

    [GlobalSetup(Target = nameof(LuaWithoutUpdate))]
    public void SetupIdle()
    {
        World();
        for (int i = 0; i < Count; i++) LuaBehaviour.AddLuaComponent(new GameObject("idle" + i), "Bench/Idle");
        Runtime.Step();
    }

    private Corvane.LuaBridge.LuaEnv _env;
    private Corvane.LuaBridge.LuaFunction _loop;

    [GlobalSetup(Target = nameof(LuaLoopAlone))]
    public void SetupLoop()
    {
        World();
        _env = new Corvane.LuaBridge.LuaEnv();
        _loop = (Corvane.LuaBridge.LuaFunction)_env.DoString(@"
            local Mover = {}
            Mover.__index = Mover
            function Mover:Update() self.x = self.x + 1 end
            local objs, fns = {}, {}
            for i = 1, " + Count + @" do objs[i] = setmetatable({ x = 0 }, Mover); fns[i] = Mover.Update end
            return function() for i = 1, #objs do fns[i](objs[i]) end end", "=loop")[0];
    }

    [GlobalSetup(Target = nameof(NativeUpdate))]
    public void SetupNative()
    {
        World();
        for (int i = 0; i < Count; i++) new GameObject("mover" + i).AddComponent<NativeMover>();
        Runtime.Step();
    }

    [Benchmark]
    public void LuaUpdate() => Runtime.Step();

    [Benchmark]
    public void LuaWithoutUpdate() => Runtime.Step();

    [Benchmark]
    public void LuaLoopAlone() => _loop.Call();

    [Benchmark(Baseline = true)]
    public void NativeUpdate() => Runtime.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        _env?.Dispose();
        Runtime.Reset(new ManualClock());
        ClientSession.EndProcess();
        Application.isEditor = false;
        ClientSession.EndProcess();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
