// End-to-end frame costs of the world view at 35 fps, each scenario measured over the same number of frames after a
// warm-up: CPU milliseconds per frame (all threads of the process, so the software GL driver under Xvfb counts too),
// wall milliseconds, and bytes allocated per frame on the main thread. The drawing scenario runs twice in one process:
// through the engine's window and world renderer, and as a minimal Raylib-cs program drawing the same sprites and
// skinned models directly (to the window, and through a render texture as the engine's window does); the ratio is
// engine / reference.
//
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/WorldBench [-- --frames 350]
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Desktop;
using Engine.Tweening;
using RL = Raylib_cs;
using Corvane.Formats;
using Corvane.Objects;
using Corvane.Resources;
using Corvane.Session;
using Corvane.Utilities;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.World;

int frames = 350, spriteCount = 2000, modelCount = 100;
// Stopping one short of the end keeps args[i + 1] in range, so a flag given last without a value
// is ignored. A value that is not an integer throws.
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
    if (args[i] == "--sprites") spriteCount = int.Parse(args[i + 1]);
    if (args[i] == "--models") modelCount = int.Parse(args[i + 1]);
}
// Simulated seconds per frame. The scenarios advance by this fixed step, so the work in a frame
// does not depend on how long the previous one took.
const double Dt = 1.0 / 35;
Application.targetFrameRate = 35;
var repo = FindRepo();
var unitGlb = Path.Combine(repo, "game", "Assets", "BundleResources", "world", "unit.glb");
var grassPng = Path.Combine(repo, "game", "Assets", "BundleResources", "world", "grass.png");
var results = new List<(string what, Sample s)>();

results.Add(("pool: 2,000 spawns + 2,000 recycles / s", Pool(frames)));
results.Add(("tweens: 5,000 running", Tweens(frames)));
bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
Sample engineDraw = default, reference = default, referenceRt = default;
if (window)
{
    // One after the other: DrawEngine disposes its window on return, before the reference opens
    // its own in the same process.
    engineDraw = DrawEngine(frames);
    reference = DrawReference(frames, false);
    referenceRt = DrawReference(frames, true);
    results.Add(($"draw (engine): {spriteCount:N0} sprites + {modelCount} skinned models", engineDraw));
    results.Add(("draw (minimal Raylib-cs, to the window)", reference));
    results.Add(("draw (minimal Raylib-cs, via a render texture)", referenceRt));
}

Console.WriteLine();
Console.WriteLine($"{"scenario",-52} {"CPU ms/frame",13} {"wall ms/frame",14} {"bytes/frame",12}");
foreach (var (what, s) in results) Console.WriteLine($"{what,-52} {s.CpuMs,13:0.000} {s.WallMs,14:0.000} {s.Bytes,12:0}");
if (window)
{
    Console.WriteLine($"ratio engine/reference (to the window): CPU {engineDraw.CpuMs / reference.CpuMs:0.00}, wall {engineDraw.WallMs / reference.WallMs:0.00}");
    // The window always draws its frame into a render texture (for captures) and shows that; this reference does too.
    Console.WriteLine($"ratio engine/reference (via a render texture): CPU {engineDraw.CpuMs / referenceRt.CpuMs:0.00}, wall {engineDraw.WallMs / referenceRt.WallMs:0.00}");
}
else
    Console.WriteLine("no DISPLAY: the drawing scenarios were skipped (run under xvfb-run)");
return 0;

// Runs the same closure for warm-up and measurement, so state it captures carries over. n must be
// above zero, as each total is divided by it.
Sample Measure(int n, Action frame)
{
    // A fifth of the run, but at least 35 frames: 350 gives 70, 100 gives 35.
    for (int i = 0; i < Math.Max(35, n / 5); i++) frame(); // warm-up: pools filled, code jitted, caches grown
    GC.Collect();
    var proc = Process.GetCurrentProcess();
    // Process caches what it has read; without a refresh before each reading the CPU difference
    // could come from stale values.
    proc.Refresh();
    var cpu0 = proc.TotalProcessorTime;
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < n; i++) frame();
    sw.Stop();
    // Read before the second refresh, so that what the refresh allocates is not charged to the
    // frames.
    long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
    proc.Refresh();
    var cpu = proc.TotalProcessorTime - cpu0;
    return new Sample(cpu.TotalMilliseconds / n, sw.Elapsed.TotalMilliseconds / n, (double)alloc / n);
}

// Writes a small package into a temporary folder, then spawns and recycles one prefab through
// ObjectManager. The finally block resets the runtime and removes the folder even when the run
// throws.
Sample Pool(int n)
{
    var dir = Directory.CreateTempSubdirectory("worldbench-").FullName;
    try
    {
        Runtime.Reset(new ManualClock());
        Application.isEditor = false;
        Application.streamingAssetsPath = dir;
        Application.persistentDataPath = dir;
        KResourceModule.Instance(false);
        var bundles = Path.Combine(dir, KResourceModule.BundlesPathRelative);
        void Bundle(string rel, Action<AssetBundleWriter> fill)
        {
            // The relative path names the bundle, places the file and feeds NameBytes, so the
            // three stay in step. CreateOrGetObj below asks for the prefab by this same path.
            var w = new AssetBundleWriter(rel);
            fill(w);
            w.WriteFile(Path.Combine(bundles, rel), Util.NameBytes(rel));
        }
        Bundle("confs", w => w.AddText("bundle", "[{\"Dir\":\"Assets/BundleResources\",\"Strategy\":2,\"MD5\":false}]"));
        Bundle("bench/marker.prefab", w => w.Add("marker", AssetKind.Template, Encoding.UTF8.GetBytes(
            "{\"name\":\"Marker\",\"components\":[{\"type\":\"SpriteRenderer\"}],\"children\":[{\"name\":\"Label\"}]}")));
        ClientSession.End();
        var om = ObjectManager.Instance;
        om.Init();
        // Ids in spawn order, oldest recycled first. The fourth frame brings the total to 228 and
        // recycles 28; from then on each frame recycles as many as it spawns. The warm-up covers
        // this filling phase.
        var live = new Queue<int>();
        // Counts warm-up frames too. Subtracting two truncated running totals keeps the fractions
        // from being lost: frames 0 to 5 spawn 57 each, frame 6 spawns 400 - 342 = 58, and 35
        // frames make exactly 2,000.
        int frameNo = 0;
        var s = Measure(n, () =>
        {
            // 2,000 a second at 35 frames a second: 57 or 58 each frame.
            int k = (int)((frameNo + 1) * 2000L / 35 - frameNo * 2000L / 35);
            frameNo++;
            for (int i = 0; i < k; i++)
            {
                int id = om.CreateOrGetObj("bench/marker.prefab");
                om.SetPos(id, i, 0, frameNo % 50);
                live.Enqueue(id);
            }
            while (live.Count > 200) om.RecycleObj(live.Dequeue(), 0, false);
            ((ManualClock)Runtime.Clock).Advance(Dt);
            Runtime.Tick();
            om.OnUpdate(Time.deltaTime);
        });
        om.DestroyAll();
        ClientSession.End();
        ResMgr.DisposeAll();
        return s;
    }
    finally
    {
        Runtime.Reset();
        // A folder that cannot be deleted because of an I/O error is left behind and does not cost
        // the result.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

Sample Tweens(int n)
{
    Runtime.Reset(new ManualClock());
    for (int i = 0; i < 5000; i++)
    {
        var t = new GameObject("t" + i).transform;
        // Half the tweens are straight moves, half closed curves. The moves last 2 to 8 seconds,
        // so they do not all turn round together: i = 250 goes to (50, 1, 2) in 7 seconds.
        var tw = i % 2 == 0
            ? (Tween)t.DOLocalMove(new Vector3(i % 100, 1, i / 100), 2f + i % 7)
            : t.DOPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) }, 3f, PathType.CatmullRom, true);
        // Endless loops keep the number of running tweens constant while measuring; that is also
        // why they are killed explicitly afterwards.
        tw.SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }
    var s = Measure(n, () =>
    {
        ((ManualClock)Runtime.Clock).Advance(Dt);
        Runtime.Tick();
    });
    TweenEngine.KillAll();
    Runtime.Reset();
    return s;
}

Sample DrawEngine(int n)
{
    Runtime.Reset(new ManualClock());
    using var w = new DesktopWindow("world bench", 518, 922);
    var camGo = new GameObject("cam");
    // Looks at the origin: atan(14 / 9.8) is about 55 degrees, the pitch set below. DrawReference
    // repeats this view with z negated, so change both together.
    camGo.transform.position = new Vector3(0, 14, -9.8f);
    camGo.transform.localEulerAngles = new Vector3(55, 0, 0);
    var cam = camGo.AddComponent<Camera>();
    cam.orthographic = true;
    // Half the visible height; the reference camera takes the full height, 13.
    cam.orthographicSize = 6.5f;
    var tex = Texture2D.FromImage(File.ReadAllBytes(grassPng), "grass");
    // At 100 pixels per unit the image size sets the sprite size. It matches the reference's half
    // extent of 0.32 only if the image is 64 pixels wide and high.
    var sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100);
    foreach (var (p, _) in SpritePositions())
    {
        var go = new GameObject("s");
        go.transform.position = p;
        // Turns the upright sprite flat onto the ground plane.
        go.transform.localEulerAngles = new Vector3(90, 0, 0);
        go.AddComponent<SpriteRenderer>().sprite = sprite;
    }
    var model = SkinnedModel.FromGltf(File.ReadAllBytes(unitGlb), "unit");
    int m = 0;
    foreach (var p in ModelPositions())
    {
        var go = new GameObject("u");
        go.transform.position = p;
        var pl = go.AddComponent<GPUSkinningPlayer>();
        pl.model = model;
        pl.Play(m++ % 2 == 0 ? "walk" : "idle");
    }
    var s = Measure(n, () =>
    {
        ((ManualClock)Runtime.Clock).Advance(Dt);
        w.Frame();
    });
    Runtime.Reset();
    return s;
}

unsafe Sample DrawReference(int n, bool viaTexture)
{
    RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
    RL.Raylib.InitWindow(518, 922, "world bench reference");
    // Zero removes Raylib's frame cap, so EndDrawing adds no wait to the wall time.
    RL.Raylib.SetTargetFPS(0);
    var tex = RL.Raylib.LoadTexture(grassPng);
    RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear); // as the engine samples its textures
    var model = RL.Raylib.LoadModel(unitGlb);
    int animCount = 0;
    var anims = RL.Raylib.LoadModelAnimations(unitGlb, ref animCount);
    var shader = RL.Raylib.LoadShaderFromMemory(ReferenceSkin.Vs, ReferenceSkin.Fs);
    // UpdateModelAnimationBones only computes bone matrices; this shader applies them. With the
    // default shader the models would not move.
    for (int i = 0; i < model.MaterialCount; i++) model.Materials[i].Shader = shader;
    var camera = new RL.Camera3D(new Vector3(0, 14, 9.8f), Vector3.Zero, Vector3.UnitY, 13f, RL.CameraProjection.Orthographic);
    var rt = RL.Raylib.LoadRenderTexture(518, 922);
    // Expanded once here, so the iterators neither run nor allocate inside the measured frames.
    var sprites = SpritePositions().ToArray();
    var models = ModelPositions().ToArray();
    float t = 0;
    var s = Measure(n, () =>
    {
        t += (float)Dt;
        if (viaTexture) RL.Raylib.BeginTextureMode(rt); else RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.Black);
        RL.Raylib.BeginMode3D(camera);
        RL.Rlgl.DisableDepthMask(); // sprites blend in order and show both faces, as the engine draws them
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(7);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var (p, h) in sprites)
        {
            // Raylib's z axis points the other way from the engine's, so z is negated here and for
            // the models.
            RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(p.X - h, 0, -p.Z - h);
            RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(p.X + h, 0, -p.Z - h);
            RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(p.X + h, 0, -p.Z + h);
            RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(p.X - h, 0, -p.Z + h);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        // Rlgl batches vertices. The sprites must be flushed while depth writes and culling are
        // still off, or they would be drawn with the states restored below.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < models.Length; i++)
        {
            // Even models take clip 1 and odd ones clip 0; this matches the engine's walk and idle
            // only if the file holds the clips in that order.
            var a = anims[i % 2 == 0 ? 1 : 0];
            // Plays 60 poses a second, wrapping at the clip's end: at t = 0.5 a clip of 20 poses
            // shows pose 10. The model is shared, so each update must be followed by its own draw
            // before the next overwrites the bones.
            RL.Raylib.UpdateModelAnimationBones(model, a, (int)(t * 60) % a.FrameCount);
            RL.Raylib.DrawModel(model, new Vector3(models[i].X, 0, -models[i].Z), 1f, RL.Color.White);
        }
        RL.Raylib.EndMode3D();
        if (viaTexture)
        {
            RL.Raylib.EndTextureMode();
            RL.Raylib.BeginDrawing();
            // Render textures are stored bottom row first; the negative height turns the picture
            // upright.
            RL.Raylib.DrawTextureRec(rt.Texture, new RL.Rectangle(0, 0, 518, -922), Vector2.Zero, RL.Color.White);
        }
        RL.Raylib.EndDrawing();
    });
    // GPU resources are released while the window's context still exists. UnloadModel leaves
    // shaders alone, hence the separate call.
    RL.Raylib.UnloadModelAnimations(anims, animCount);
    RL.Raylib.UnloadModel(model);
    RL.Raylib.UnloadShader(shader);
    RL.Raylib.UnloadTexture(tex);
    RL.Raylib.UnloadRenderTexture(rt);
    RL.Raylib.CloseWindow();
    return s;
}

// Both renderers take their layout from here. Item 123 is column 23, row 2, at (-0.32, 0, -6.3).
// Past 2,000 the rows wrap and sprites land on earlier ones.
IEnumerable<(Vector3 p, float half)> SpritePositions()
{
    // 2,000 ground sprites, 50 × 40 at 0.32 units, all in view.
    for (int i = 0; i < spriteCount; i++)
        yield return (new Vector3(-4 + i % 50 * 0.16f, 0, -7 + i / 50 % 40 * 0.35f), 0.32f);
}

// A grid of 10 by 10: item 37 stands at (1.75, 0, -2.1). From item 100 on, places repeat.
IEnumerable<Vector3> ModelPositions()
{
    for (int i = 0; i < modelCount; i++) yield return new Vector3(-3.5f + i % 10 * 0.75f, 0, -6 + i / 10 % 10 * 1.3f);
}

// Climbs from the program's own folder, not the working directory, to the nearest parent holding
// the solution file.
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "ClientShell.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository");
}


/// <summary>
/// Averages per frame. The default value is all zeros, which the drawing samples keep when there is
/// no display.
/// </summary>
readonly record struct Sample(double CpuMs, double WallMs, double Bytes);
