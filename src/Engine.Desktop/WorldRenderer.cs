using System.Numerics;
using RL = Raylib_cs;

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
    private readonly List<Renderer> _visible = new();
    private bool _depthOff;

    internal WorldRenderer(TextureCache textures) => _textures = textures;

    /// <summary>Models loaded on the GPU (diagnostics and tests).</summary>
    public int LoadedModels => _models.Count;

    /// <summary>Draws what every enabled camera sees, into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void DrawAll(int width, int height)
    {
        Camera.GetAllCameras(_cameras);
        DrawCameras(_cameras, width, height);
    }

    /// <summary>Draws what the given cameras see (in the order given) into the current target; a seam for effects
    /// that render the world into a texture of their own (bind it with BeginTextureMode first).</summary>
    public void DrawCameras(IReadOnlyList<Camera> cameras, int width, int height)
    {
        if (cameras.Count == 0) return;
        _textures.FreeDestroyed();
        _models.FreeDestroyed();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        bool first = true;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!EngineObject.IsAlive(cam)) continue;
            DrawCamera(cam, width, height, first);
            first = false;
        }
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.Viewport(0, 0, width, height);
    }

    private void DrawCamera(Camera cam, int width, int height, bool first)
    {
        var r = cam.rect;
        int vx = (int)MathF.Round(r.x * width), vy = (int)MathF.Round(r.y * height);
        int vw = (int)MathF.Round(r.width * width), vh = (int)MathF.Round(r.height * height);
        if (vw <= 0 || vh <= 0) return;
        float aspect = (float)vw / vh;

        RL.Rlgl.Viewport(vx, vy, vw, vh);
        Clear(cam, vx, vy, vw, vh, width, height, first);

        var proj = Projection(cam, aspect);
        var view = View(cam);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf((float*)&proj);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf((float*)&view);
        RL.Rlgl.EnableDepthTest();

        WorldScene.Collect(cam, _visible);
        var camRight = cam.transform.right;
        var camUp = cam.transform.up;
        foreach (var rend in _visible)
        {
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
        _visible.Clear();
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
