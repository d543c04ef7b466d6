using System.Numerics;
using RL = Raylib_cs;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Engine.Desktop;

/// <summary>
/// Draws the world beneath the UI: every enabled camera in depth order, each into its viewport with its own
/// projection, the renderers <see cref="WorldScene.Collect"/> lists for it. Sprites, meshes and particles go
/// through rlgl's batch; skinned models are posed on the GPU (<c>UpdateModelAnimationBones</c>) and drawn with
/// a skinning shader. Render thread only.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly ModelCache _models = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<CameraPlan> _plans = new(), _seamPlans = new();
    private int _planCount;
    private bool _depthOff;

    // What one camera draws this frame, with the window pixels each renderer may touch.
    private sealed class CameraPlan
    {
        public Camera Cam;
        public int Vx, Vy, Vw, Vh;
        public Matrix4x4 Proj, View, ViewProj;
        public PixelRect Viewport;
        public readonly List<Renderer> Visible = new();
        public readonly List<PixelRect> Bounds = new();
    }

    internal WorldRenderer(TextureCache textures) => _textures = textures;

    /// <summary>Models loaded on the GPU (diagnostics and tests).</summary>
    public int LoadedModels => _models.Count;

    /// <summary>Renderers drawn in the last frame (off-screen ones are not), diagnostics and tests.</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Draws what every enabled camera sees, into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void DrawAll(int width, int height)
    {
        Plan(width, height, null);
        DrawPlanned(width, height, null);
    }

    /// <summary>Lists what every enabled camera draws this frame; with a tracker, each item and the cameras go into it.</summary>
    internal void Plan(int width, int height, DamageTracker tracker)
    {
        Camera.GetAllCameras(_cameras);
        _planCount = PlanCameras(_cameras, width, height, _plans, tracker);
    }

    /// <summary>Draws the planned cameras; with <paramref name="only"/>, only the renderers that touch it.</summary>
    internal void DrawPlanned(int width, int height, PixelRect? only)
    {
        DrawnRenderers = 0;
        DrawPlans(_plans, _planCount, width, height, only);
    }

    /// <summary>Draws what the given cameras see (in the order given) into the current target; a seam for effects
    /// that render the world into a texture of their own (bind it with BeginTextureMode first).</summary>
    public void DrawCameras(IReadOnlyList<Camera> cameras, int width, int height)
    {
        int n = PlanCameras(cameras, width, height, _seamPlans, null);
        DrawPlans(_seamPlans, n, width, height, null);
    }

    private int PlanCameras(IReadOnlyList<Camera> cameras, int width, int height, List<CameraPlan> plans, DamageTracker tracker)
    {
        _textures.FreeDestroyed();
        _models.FreeDestroyed();
        var global = new DrawKey(0xC0FFEE);
        global.Add(width);
        global.Add(height);
        int n = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!EngineObject.IsAlive(cam)) continue;
            var r = cam.rect;
            int vx = (int)MathF.Round(r.x * width), vy = (int)MathF.Round(r.y * height);
            int vw = (int)MathF.Round(r.width * width), vh = (int)MathF.Round(r.height * height);
            if (vw <= 0 || vh <= 0) continue;
            if (n == plans.Count) plans.Add(new CameraPlan());
            var plan = plans[n++];
            plan.Cam = cam;
            (plan.Vx, plan.Vy, plan.Vw, plan.Vh) = (vx, vy, vw, vh);
            plan.Proj = Projection(cam, (float)vw / vh);
            plan.View = View(cam);
            plan.ViewProj = plan.View * plan.Proj;
            plan.Viewport = new PixelRect(vx, height - (vy + vh), vx + vw, height - vy).Intersect(new PixelRect(0, 0, width, height));
            if (tracker != null)
            {
                global.Add(cam);
                global.Add(vx); global.Add(vy); global.Add(vw); global.Add(vh);
                global.Add(cam.orthographic); global.Add(cam.orthographicSize); global.Add(cam.fieldOfView);
                global.Add(cam.nearClipPlane); global.Add(cam.farClipPlane); global.Add(cam.cullingMask);
                global.Add((int)cam.clearFlags); global.Add(cam.backgroundColor);
                global.Add(plan.View);
            }
            WorldScene.Collect(cam, plan.Visible);
            plan.Bounds.Clear();
            var camRight = cam.transform.right;
            var camUp = cam.transform.up;
            foreach (var rend in plan.Visible)
            {
                var key = new DrawKey(0x5CE7E);
                bool always = false;
                var b = rend switch
                {
                    SpriteRenderer sr => SpriteBounds(plan, sr, height, ref key),
                    MeshRenderer mr => MeshBounds(plan, mr, height, ref always),
                    ParticleSystem ps => ParticleBounds(plan, ps, camRight, camUp, height, ref always),
                    GPUSkinningPlayer g => ModelBounds(plan, g, height, ref key),
                    _ => plan.Viewport,
                };
                plan.Bounds.Add(b);
                tracker?.Add(key.Value, b, always);
            }
        }
        tracker?.AddGlobal(global.Value);
        for (int i = n; i < plans.Count; i++) // nothing destroyed stays referenced by a plan no longer used
        {
            plans[i].Cam = null;
            plans[i].Visible.Clear();
        }
        return n;
    }

    private void DrawPlans(List<CameraPlan> plans, int count, int width, int height, PixelRect? only)
    {
        if (count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < count; i++)
            if (EngineObject.IsAlive(plans[i].Cam)) DrawCamera(plans[i], width, height, i == 0, only);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.Viewport(0, 0, width, height);
    }

    // The window pixels a world point falls on (top-left origin); false behind a perspective camera.
    private static bool ToWindow(CameraPlan p, Vector3 world, int height, out Vector2 at)
    {
        var c = Vector4.Transform(new Vector4(world, 1), p.ViewProj);
        if (c.W <= 1e-6f) { at = default; return false; }
        float nx = c.X / c.W, ny = c.Y / c.W;
        at = new Vector2(p.Vx + (nx + 1) * 0.5f * p.Vw, height - (p.Vy + (ny + 1) * 0.5f * p.Vh));
        return true;
    }

    private struct Extent
    {
        public float X0, Y0, X1, Y1;
        public bool Unbounded, Any;

        public void Add(CameraPlan p, Vector3 world, int height)
        {
            if (!ToWindow(p, world, height, out var a)) { Unbounded = true; return; }
            if (!Any) { (X0, Y0, X1, Y1, Any) = (a.X, a.Y, a.X, a.Y, true); return; }
            X0 = MathF.Min(X0, a.X); Y0 = MathF.Min(Y0, a.Y); X1 = MathF.Max(X1, a.X); Y1 = MathF.Max(Y1, a.Y);
        }

        public readonly PixelRect In(CameraPlan p) =>
            Unbounded ? p.Viewport : Any ? PixelRect.Around(X0, Y0, X1, Y1).Intersect(p.Viewport) : PixelRect.Empty;
    }

    private static PixelRect BoxBounds(CameraPlan p, in Matrix4x4 m, Vector3 min, Vector3 max, int height)
    {
        var e = new Extent();
        for (int k = 0; k < 8; k++)
        {
            var local = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            e.Add(p, Vector3.Transform(local, m), height);
        }
        return e.In(p);
    }

    private PixelRect SpriteBounds(CameraPlan p, SpriteRenderer s, int height, ref DrawKey key)
    {
        var sp = s.sprite;
        var m = s.localToWorldMatrix;
        var (min, max) = s.LocalRect();
        key.Add(1);
        key.Add(sp.texture);
        key.Add(sp.texture.Revision);
        key.Add(sp.rect);
        key.Add(min.X); key.Add(min.Y); key.Add(max.X); key.Add(max.Y);
        key.Add(s.flipX); key.Add(s.flipY);
        key.Add(s.color);
        key.Add(m);
        return BoxBounds(p, m, new Vector3(min, 0), new Vector3(max, 0), height);
    }

    // Meshes can be edited in place without a trace, so they count as changed every frame.
    private static PixelRect MeshBounds(CameraPlan p, MeshRenderer mr, int height, ref bool always)
    {
        always = true;
        var verts = mr.mesh.vertices;
        if (verts.Length == 0) return PixelRect.Empty;
        Vector3 min = verts[0], max = verts[0];
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return BoxBounds(p, mr.localToWorldMatrix, min, max, height);
    }

    private static PixelRect ParticleBounds(CameraPlan p, ParticleSystem ps, Vector3 right, Vector3 up, int height, ref bool always)
    {
        always = true;
        var e = new Extent();
        foreach (ref readonly var q in ps.Particles)
        {
            float h = ps.SizeOf(q) / 2;
            e.Add(p, q.position - right * h - up * h, height);
            e.Add(p, q.position + right * h - up * h, height);
            e.Add(p, q.position + right * h + up * h, height);
            e.Add(p, q.position - right * h + up * h, height);
        }
        return e.In(p);
    }

    private PixelRect ModelBounds(CameraPlan p, GPUSkinningPlayer g, int height, ref DrawKey key)
    {
        var gm = _models.Get(g.model);
        if (gm == null) return PixelRect.Empty; // drawn as nothing
        var m = g.localToWorldMatrix;
        var (anim, frame) = gm.FrameAt(g.clipIndex, g.time, g.model);
        key.Add(4);
        key.Add(g.model);
        key.Add(anim);
        key.Add(frame); // a pose is redrawn only when it moves on to another key frame
        key.Add(g.color);
        key.Add(g.ModelFade);
        key.Add(m);
        return BoxBounds(p, m, gm.Min, gm.Max, height);
    }

    private void DrawCamera(CameraPlan plan, int width, int height, bool first, PixelRect? only)
    {
        var cam = plan.Cam;
        int vx = plan.Vx, vy = plan.Vy, vw = plan.Vw, vh = plan.Vh;
        if (only is { } o && !o.Overlaps(plan.Viewport)) return;

        RL.Rlgl.Viewport(vx, vy, vw, vh);
        Clear(cam, vx, vy, vw, vh, width, height, first);

        var proj = plan.Proj;
        var view = plan.View;
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf((float*)&proj);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf((float*)&view);
        RL.Rlgl.EnableDepthTest();

        var camRight = cam.transform.right;
        var camUp = cam.transform.up;
        for (int i = 0; i < plan.Visible.Count; i++)
        {
            var b = plan.Bounds[i];
            // Off screen, or away from the part of the window being redrawn.
            if (b.IsEmpty || only is { } part && !b.Overlaps(part)) continue;
            var rend = plan.Visible[i];
            DrawnRenderers++;
            // Sprites and particles blend in drawing order and write no depth; meshes and models do. The batch is
            // flushed only where that changes, so runs of sprites stay one draw call.
            bool flat = rend is SpriteRenderer or ParticleSystem;
            if (flat != _depthOff)
            {
                RL.Rlgl.DrawRenderBatchActive();
                if (flat) RL.Rlgl.DisableDepthMask(); else RL.Rlgl.EnableDepthMask();
                _depthOff = flat;
            }
            switch (rend)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case MeshRenderer m: DrawMesh(m); break;
                case ParticleSystem p: DrawParticles(p, camRight, camUp); break;
                case GPUSkinningPlayer g: DrawModel(g); break;
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        _depthOff = false;

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
    }

    private static void Clear(Camera cam, int vx, int vy, int vw, int vh, int width, int height, bool first)
    {
        // Depth left over from the last frame would hide what is drawn behind where a model stood.
        RL.Rlgl.EnableDepthMask();
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                if (vx == 0 && vy == 0 && vw == width && vh == height)
                {
                    RL.Raylib.ClearBackground(FrameRenderer.ToRl(cam.backgroundColor));
                }
                else
                {
                    // Only the viewport: a quad over it in normalised device coordinates, then a depth-only clear.
                    RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
                    RL.Rlgl.PushMatrix();
                    RL.Rlgl.LoadIdentity();
                    RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
                    RL.Rlgl.LoadIdentity();
                    var (cr, cg, cb, ca) = cam.backgroundColor.ToBytes();
                    RL.Rlgl.Begin(7); // quads
                    RL.Rlgl.Color4ub(cr, cg, cb, ca);
                    RL.Rlgl.Vertex3f(-1, -1, 0); RL.Rlgl.Vertex3f(1, -1, 0); RL.Rlgl.Vertex3f(1, 1, 0); RL.Rlgl.Vertex3f(-1, 1, 0);
                    RL.Rlgl.End();
                    RL.Rlgl.DrawRenderBatchActive();
                    RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
                    RL.Rlgl.PopMatrix();
                    RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
                    ClearDepth();
                }
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
            default:
                if (first) ClearDepth();
                break;
        }
    }

    // glClear honours the colour mask: with colours masked off only depth is cleared.
    private static void ClearDepth()
    {
        RL.Rlgl.ColorMask(false, false, false, false);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>OpenGL projection (column-vector matrix, stored so that System.Numerics' memory is its column-major form).</summary>
    internal static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        if (cam.orthographic)
        {
            float t = cam.orthographicSize, rgt = t * aspect;
            return new Matrix4x4(
                1 / rgt, 0, 0, 0,
                0, 1 / t, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float fy = 1f / MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            fy / aspect, 0, 0, 0,
            0, fy, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>World to OpenGL eye space: the camera's space with z turned round (GL looks down -z).</summary>
    internal static Matrix4x4 View(Camera cam) => cam.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    private void DrawSprite(SpriteRenderer s)
    {
        var sp = s.sprite;
        var gpu = _textures.Get(sp.texture);
        if (gpu == null) return;
        var m = s.localToWorldMatrix;
        var (min, max) = s.LocalRect();
        float tw = sp.texture.width, th = sp.texture.height;
        var rect = sp.rect;
        float u0 = rect.x / tw, u1 = rect.xMax / tw, v0 = rect.y / th, v1 = rect.yMax / th; // v0 at the top
        if (s.flipX) (u0, u1) = (u1, u0);
        if (s.flipY) (v0, v1) = (v1, v0);
        var (cr, cg, cb, ca) = s.color.ToBytes();
        RL.Rlgl.SetTexture(gpu.Value.Id);
        RL.Rlgl.Begin(7);
        RL.Rlgl.Color4ub(cr, cg, cb, ca);
        Vertex(m, min.X, min.Y, u0, v1);
        Vertex(m, max.X, min.Y, u1, v1);
        Vertex(m, max.X, max.Y, u1, v0);
        Vertex(m, min.X, max.Y, u0, v0);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static void Vertex(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawMesh(MeshRenderer mr)
    {
        var mesh = mr.mesh;
        if (!mesh.IsValid(out _)) return;
        var mat = mr.material;
        var tex = mat != null && EngineObject.IsAlive(mat) ? mat.mainTexture : null;
        var gpu = tex != null ? _textures.Get(tex) : null;
        var tint = mat != null && EngineObject.IsAlive(mat) ? mat.color : Color.white;
        var m = mr.localToWorldMatrix;
        var verts = mesh.vertices;
        var uv = mesh.uv;
        var colors = mesh.colors;
        var tris = mesh.triangles;
        RL.Rlgl.SetTexture(gpu?.Id ?? RL.Rlgl.GetTextureIdDefault());
        RL.Rlgl.Begin(4); // triangles
        for (int i = 0; i < tris.Length; i++)
        {
            int k = tris[i];
            var c = colors.Length > 0 ? Mul(colors[k], tint) : tint;
            var (cr, cg, cb, ca) = c.ToBytes();
            RL.Rlgl.Color4ub(cr, cg, cb, ca);
            // Engine uv has v = 0 at the bottom; texture rows start at the top.
            if (uv.Length > 0) RL.Rlgl.TexCoord2f(uv[k].X, 1 - uv[k].Y);
            var p = Vector3.Transform(verts[k], m);
            RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static Color Mul(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var gpu = ps.texture != null ? _textures.Get(ps.texture) : null;
        RL.Rlgl.SetTexture(gpu?.Id ?? RL.Rlgl.GetTextureIdDefault());
        RL.Rlgl.Begin(7);
        foreach (ref readonly var p in ps.Particles)
        {
            float h = ps.SizeOf(p) / 2;
            var (cr, cg, cb, ca) = ps.ColorOf(p).ToBytes();
            RL.Rlgl.Color4ub(cr, cg, cb, ca);
            var a = p.position - right * h - up * h;
            var b = p.position + right * h - up * h;
            var c = p.position + right * h + up * h;
            var d = p.position - right * h + up * h;
            RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
            RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
            RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(c.X, c.Y, c.Z);
            RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private void DrawModel(GPUSkinningPlayer g)
    {
        var gm = _models.Get(g.model);
        if (gm == null) return;
        RL.Rlgl.DrawRenderBatchActive();
        gm.Pose(g.clipIndex, g.time, g.model);
        var world = g.localToWorldMatrix;
        var c = g.color;
        c.a *= g.ModelFade;
        gm.Draw(Matrix4x4.Transpose(world), FrameRenderer.ToRl(c));
    }

    public void Dispose() => _models.Dispose();
}
