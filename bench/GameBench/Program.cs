// The playable sample's two busiest views, CPU per frame at 35 fps in the window, each beside a minimal Raylib-cs
// program drawing as many sprites (and skinned models) in a window of the same size, in one run:
//   - the town with a building on every lot (the ground tiles, nine buildings);
//   - the world map with 200 units marching (40 marches of 5) past the server's forests, rocks and camps.
// The game runs from its packed Lua (Game/State loaded with such a state, then City/CityView or World/WorldMap
// opened), the frame loop on a manual clock. CPU is the whole process's, so the software GL driver counts too.
//
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/GameBench [-- --frames 350]
using System.Diagnostics;
using System.Numerics;
using Corvane.Lua;
using Corvane.Objects;
using Corvane.Resources;
using Corvane.Session;
using Corvane.Ui;
using Engine.Core;
using Engine.World;
using Engine.Desktop;
using RL = Raylib_cs;

// Default number of measured frames; each of the four measurements uses it, and Measure adds its
// warm-up frames on top.
int frames = 350;
// Stops one short of the end so that args[i + 1] exists: a trailing --frames without a value
// leaves the default, and a value that is no integer throws.
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
// The game window and the reference window share this size, so both fill the same number of pixels
// and the ratios compare sprite work.
const int W = 518, H = 922;
const double Dt = 1.0 / 35;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("no DISPLAY: run under xvfb-run"); return 2; }
Application.targetFrameRate = 35;
var repo = FindRepo();
var world = Path.Combine(repo, "game", "Assets", "BundleResources", "world");
// Packing runs a child process to its end here, before any clock is read, so its cost is in no
// measurement.
var package = Pack(repo);

// ---------------------------------------------------------------- the game
Runtime.Reset(new ManualClock());
// Declared outside the window's block because the references and the report use them after the
// window is closed.
Sample town, map;
int townSprites, mapSprites, mapModels;
// The block's end disposes the game's window before Reference opens one of its own in the same
// process.
using (var w = new DesktopWindow("game bench", W, H))
{
    ClientSession.EndProcess();
    Application.isEditor = false;
    Application.streamingAssetsPath = package;
    // A fresh directory for each run, so no data saved by an earlier run can change what is
    // loaded.
    Application.persistentDataPath = Directory.CreateTempSubdirectory("gamebench-data-").FullName;
    KResourceModule.Instance(false);
    ResMgr.PreloadManifest();
    ClientSession.End();
    var lua = LuaModule.Instance._luaEnv;
    // The state goes in before the view opens, so the town is built from the eight filled lots and
    // the keep.
    lua.DoString(StateScript, "bench");
    lua.DoString("require('City/CityView').Open()", "bench");
    // This count sizes the town's reference, which has to draw as many quads as the game has
    // active sprite renderers.
    townSprites = Count<Engine.World.SpriteRenderer>();
    town = Measure(frames, () => Frame(w));
    lua.DoString("require('City/CityView').Close() require('World/WorldMap').Open()", "bench");
    // Five frames pass before counting, so renderers that the map switches on or off in its first
    // frames are counted as they then stand.
    for (int i = 0; i < 5; i++) Frame(w);
    mapSprites = Count<Engine.World.SpriteRenderer>();
    mapModels = Count<Engine.World.GPUSkinningPlayer>();
    map = Measure(frames, () => Frame(w));
    // Tweens and objects are torn down inside the using block, while the window is still open.
    TweenUtil.KillAll();
    ObjectManager.Instance.DestroyAll();
    ClientSession.EndProcess();
}
Runtime.Reset();

// ---------------------------------------------------------------- the references
var townRef = Reference(frames, Path.Combine(world, "grass.png"), townSprites, 0, topDown: true);
// Takes both counts from the map, so this reference also poses and draws one skinned model per
// counted unit.
var mapRef = Reference(frames, Path.Combine(world, "grass.png"), mapSprites, mapModels, topDown: false);

Console.WriteLine($"// window {W}x{H}, {frames} frames at 35 fps each on a manual clock; machine shared with other builds and tests");
Console.WriteLine($"{"scenario",-62} {"CPU ms/frame",13} {"wall ms/frame",14}");
Console.WriteLine($"{$"town, every lot built ({townSprites} sprites)",-62} {town.CpuMs,13:0.000} {town.WallMs,14:0.000}");
Console.WriteLine($"{$"minimal Raylib-cs: {townSprites} sprites",-62} {townRef.CpuMs,13:0.000} {townRef.WallMs,14:0.000}");
Console.WriteLine($"{$"map, {mapModels} units walking ({mapSprites} sprites)",-62} {map.CpuMs,13:0.000} {map.WallMs,14:0.000}");
Console.WriteLine($"{$"minimal Raylib-cs: {mapSprites} sprites + {mapModels} skinned models",-62} {mapRef.CpuMs,13:0.000} {mapRef.WallMs,14:0.000}");
// For example 3.0 ms against 2.0 ms prints 1.50. The goal is only printed: the exit code is 0
// whatever the ratio.
Console.WriteLine($"ratio town / reference: CPU {town.CpuMs / townRef.CpuMs:0.00} (goal <= 1.5)");
Console.WriteLine($"ratio map / reference:  CPU {map.CpuMs / mapRef.CpuMs:0.00} (goal <= 1.5)");
return 0;

// Moves the clock one 1/35 s step, then draws, so animation advances equally per frame however
// long a frame really takes. The cast needs the ManualClock given to Runtime.Reset.
void Frame(DesktopWindow w)
{
    ((ManualClock)Runtime.Clock).Advance(Dt);
    w.Frame();
}

// Counts enabled renderers of type T, subclasses included, whose object and parents are all
// active; a hidden view's sprites stay out of the number.
static int Count<T>() where T : Engine.World.Renderer => Engine.World.Renderer.Enabled.Count(r => r is T && r.gameObject.activeInHierarchy);

// Runs the frame unmeasured first, then n times between two readings of process CPU and wall time,
// and returns averages per frame. n must be above zero.
Sample Measure(int n, Action frame)
{
    // Warm-up of a fifth of n but at least 35 frames: 350 gives 70, 100 gives 35. It keeps JIT
    // compilation and first-use loading mostly out of the figures.
    for (int i = 0; i < Math.Max(35, n / 5); i++) frame();
    // Garbage left by loading and warm-up is collected now, so that it is less likely to be
    // charged to the measured frames.
    GC.Collect();
    var proc = Process.GetCurrentProcess();
    proc.Refresh();
    var cpu0 = proc.TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < n; i++) frame();
    sw.Stop();
    // Process may hold on to values it has read; Refresh drops them so the second reading is a new
    // one.
    proc.Refresh();
    return new Sample((proc.TotalProcessorTime - cpu0).TotalMilliseconds / n, sw.Elapsed.TotalMilliseconds / n);
}

// The same number of textured quads (and skinned models), through a window-sized render texture as the engine's
// window draws, at the same size.
unsafe Sample Reference(int n, string png, int sprites, int models, bool topDown)
{
    RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
    RL.Raylib.InitWindow(W, H, "game bench reference");
    // Zero means no frame cap, so EndDrawing adds no wait and wall time shows the work itself.
    RL.Raylib.SetTargetFPS(0);
    var tex = RL.Raylib.LoadTexture(png);
    RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
    var glb = Path.Combine(world, "unit.glb");
    var model = RL.Raylib.LoadModel(glb);
    int animCount = 0;
    var anims = RL.Raylib.LoadModelAnimations(glb, ref animCount);
    var shader = RL.Raylib.LoadShaderFromMemory(ReferenceSkin.Vs, ReferenceSkin.Fs);
    // DrawModel takes its shader from each mesh's material, so every material has to be given this
    // one.
    for (int i = 0; i < model.MaterialCount; i++) model.Materials[i].Shader = shader;
    // The small z offset keeps the top-down view direction from being parallel to the UnitY up
    // vector, which would leave the camera without a defined orientation. The other camera looks
    // down at about 55 degrees.
    var camera = topDown
        ? new RL.Camera3D(new Vector3(0, 20, 0.01f), Vector3.Zero, Vector3.UnitY, 13f, RL.CameraProjection.Orthographic)
        : new RL.Camera3D(new Vector3(0, 14, 9.8f), Vector3.Zero, Vector3.UnitY, 13f, RL.CameraProjection.Orthographic);
    var rt = RL.Raylib.LoadRenderTexture(W, H);
    float t = 0;
    var s = Measure(n, () =>
    {
        t += (float)Dt;
        RL.Raylib.BeginTextureMode(rt);
        RL.Raylib.ClearBackground(RL.Color.Black);
        RL.Raylib.BeginMode3D(camera);
        // The quads test depth but do not write it, so the models drawn later are not cut off by
        // the ground.
        RL.Rlgl.DisableDepthMask();
        // The corners below run so that each quad faces down, away from the camera; with culling
        // on, none would be seen.
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(7);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < sprites; i++)
        {
            // Lays sprites in rows of 25, half a unit apart: i = 30 is column 5, row 1, so x =
            // -3.5 and z = -8.5. Quads are one unit wide and overlap their neighbours. After 950
            // sprites the rows start again at the first, so any count stays in the same area.
            float x = -6 + i % 25 * 0.5f, z = -9 + i / 25 % 38 * 0.5f, h = 0.5f;
            RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(x - h, 0, z - h);
            RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(x + h, 0, z - h);
            RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(x + h, 0, z + h);
            RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(x - h, 0, z + h);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        // rlgl only collects vertices until a flush. Drawing them here makes sure the quads go out
        // before depth writes and culling are switched back on.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < models; i++)
        {
            // Picks the second animation, or the first when the file holds just one.
            var a = anims[1 % animCount];
            // Plays 60 animation frames per second of t and wraps: at t = 1 with 40 frames it
            // shows frame 20. All units share one model, so each is posed and drawn in turn, which
            // costs one pose per unit.
            RL.Raylib.UpdateModelAnimationBones(model, a, (int)(t * 60) % a.FrameCount);
            RL.Raylib.DrawModel(model, new Vector3(-5 + i % 20 * 0.5f, 0, -6 + i / 20 * 1.2f), 1f, RL.Color.White);
        }
        RL.Raylib.EndMode3D();
        RL.Raylib.EndTextureMode();
        RL.Raylib.BeginDrawing();
        // The negative height flips the picture, because OpenGL render textures are stored bottom
        // row first.
        RL.Raylib.DrawTextureRec(rt.Texture, new RL.Rectangle(0, 0, W, -H), Vector2.Zero, RL.Color.White);
        RL.Raylib.EndDrawing();
    });
    // Everything is unloaded before CloseWindow, which takes the graphics context with it.
    RL.Raylib.UnloadModelAnimations(anims, animCount);
    RL.Raylib.UnloadModel(model);
    RL.Raylib.UnloadShader(shader);
    RL.Raylib.UnloadTexture(tex);
    RL.Raylib.UnloadRenderTexture(rt);
    RL.Raylib.CloseWindow();
    return s;
}

// Runs the already built release Packer on the game folder and returns the output directory,
// inside a new temporary one. A non-zero exit code throws with the packer's output as the message.
static string Pack(string repo)
{
    var dir = Path.Combine(Directory.CreateTempSubdirectory("gamebench-pkg-").FullName, "package");
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { Path.Combine(repo, "artifacts", "bin", "Packer", "release", "Packer.dll"), "pack", Path.Combine(repo, "game"), dir, "--version", "1.0.0" })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("packing the sample failed:\n" + output);
    return dir;
}

// Climbs from the program's own directory, not the current one, to the first parent holding
// ClientShell.sln, and throws once the root is passed.
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "ClientShell.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository");
}

partial class Program
{
    // A player with a building on every lot and 40 marches of 5 units walking out to the map's nodes.
    private const string StateScript = """
        local State = require('Game/State')
        local now = math.floor(CS.Corvane.Util.GetNowMS())
        local kinds = { 'lumber_mill', 'quarry', 'barracks', 'wall', 'lumber_mill', 'quarry', 'barracks', 'wall' }
        local lots = { { id = 0, kind = 'keep', level = 3, started_ms = 0, done_ms = 0 } }
        for i = 1, 8 do lots[#lots + 1] = { id = i, kind = kinds[i], level = 2, started_ms = 0, done_ms = 0 } end
        local nodes, marches, units = {}, {}, {}
        for i = 1, 26 do
            local kind = i % 3 == 0 and 'camp' or (i % 3 == 1 and 'forest' or 'rock')
            nodes[i] = { id = i, kind = kind, x = 20 + (i * 37) % 60, y = 20 + (i * 53) % 60, amount = 400, strength = 8, level = 1 }
        end
        for m = 1, 40 do
            local n = nodes[(m - 1) % 26 + 1]
            local ids = {}
            for k = 1, 5 do
                local id = (m - 1) * 5 + k
                ids[k] = id
                units[#units + 1] = { id = id, owner = 'bench', kind = 'soldier', x = 50, y = 50, state = 'marching', march_id = m }
            end
            marches[m] = { id = m, owner = 'bench', owner_name = 'Bench', unit_ids = ids, node_id = n.id,
                path = { { x = 50, y = 50 }, { x = n.x, y = n.y } }, depart_ms = now - m * 500, arrive_ms = now + 600000, phase = 'out' }
        end
        State.Load({ player = { device_id = 'bench', name = 'Bench', level = 3, gold = 500 },
            resources = { wood = 900, stone = 900, gold = 500 }, lots = lots, units = units, nodes = nodes, marches = marches,
            season = { number = 1, started_ms = now, winter_ms = now + 600000, raid = 15 }, home = { x = 50, y = 50 }, time_ms = now })
        """;
}

/// <summary>
/// Averages per frame in milliseconds. CpuMs sums all threads of the process, so it can be larger
/// than WallMs.
/// </summary>
readonly record struct Sample(double CpuMs, double WallMs);
