using System.Numerics;
using RL = Raylib_cs;
using Engine.Core;
using Engine.World;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of skinned models: Raylib loads the glTF (from a file this cache writes, as it only loads from
/// files) with its animations, and a skinning shader poses the vertices from the bone matrices. One copy per
/// model asset; freed when the asset is destroyed.
/// </summary>
internal sealed unsafe class ModelCache : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        #define MAX_BONE_NUM 128
        uniform mat4 boneMatrices[MAX_BONE_NUM];
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            int b0 = int(vertexBoneIds.x), b1 = int(vertexBoneIds.y), b2 = int(vertexBoneIds.z), b3 = int(vertexBoneIds.w);
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 skinned = vertexBoneWeights.x * (boneMatrices[b0] * p) + vertexBoneWeights.y * (boneMatrices[b1] * p)
                         + vertexBoneWeights.z * (boneMatrices[b2] * p) + vertexBoneWeights.w * (boneMatrices[b3] * p);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * skinned;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    internal sealed class GpuModel
    {
        public RL.Model Model;
        public RL.ModelAnimation* Anims;
        public int AnimCount;

        /// <summary>Bounds in the model's space of every pose its clips reach (and the bind pose).</summary>
        public Vector3 Min, Max;

        /// <summary>The clip and key frame the model shows at a time, as <see cref="Pose"/> picks them.</summary>
        public (int anim, int frame) FrameAt(int clip, float time, SkinnedModel asset)
        {
            if (AnimCount == 0) return (-1, 0);
            int i = clip >= 0 && clip < AnimCount ? clip : 0;
            var anim = Anims[i];
            float length = i < asset.clips.Count ? asset.clips[i].length : 0;
            int frame = clip < 0 || length <= 0 || anim.FrameCount <= 1 ? 0
                : Math.Clamp((int)MathF.Round(time / length * (anim.FrameCount - 1)), 0, anim.FrameCount - 1);
            return (i, frame);
        }

        public void Pose(int clip, float time, SkinnedModel asset)
        {
            var (i, frame) = FrameAt(clip, time, asset);
            if (i < 0) return;
            RL.Raylib.UpdateModelAnimationBones(Model, Anims[i], frame);
        }

        public void Draw(Matrix4x4 transform, RL.Color tint)
        {
            Model.Transform = transform;
            // The view turns z round (GL looks down -z), which turns every triangle's winding round too: the faces
            // that now wind counter-clockwise on screen are the model's back faces.
            RL.Rlgl.EnableBackfaceCulling();
            RL.Rlgl.SetCullFace(0); // front
            RL.Raylib.DrawModel(Model, Vector3.Zero, 1f, tint);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.SetCullFace(1); // back
            RL.Rlgl.DisableBackfaceCulling();
        }
    }

    private readonly Dictionary<SkinnedModel, GpuModel> _models = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SkinnedModel> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly List<SkinnedModel> _gone = new();
    private RL.Shader _shader;
    private bool _shaderTried;
    private string _dir;

    public int Count => _models.Count;

    public GpuModel Get(SkinnedModel asset)
    {
        if (_models.TryGetValue(asset, out var m)) return m;
        if (_failed.Contains(asset)) return null;
        m = Load(asset);
        if (m == null) { _failed.Add(asset); return null; }
        _models[asset] = m;
        return m;
    }

    private GpuModel Load(SkinnedModel asset)
    {
        string path;
        try
        {
            // A private folder of this cache (created unique, owner-only): nothing another process put in a shared
            // temp folder under a guessable name is ever loaded in place of the asset.
            _dir ??= KilledRunLeftovers.NewTempFolder("corvane-models-");
            path = Path.Combine(_dir, asset.ContentHash + (asset.isBinary ? ".glb" : ".gltf"));
            if (!File.Exists(path)) File.WriteAllBytes(path, asset.Data.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"model {asset.name}: cannot stage its file for loading: {e.Message}");
            return null;
        }
        var model = RL.Raylib.LoadModel(path);
        if (model.MeshCount == 0)
        {
            Debug.LogError($"model {asset.name}: Raylib loaded no meshes");
            RL.Raylib.UnloadModel(model);
            return null;
        }
        int count = 0;
        var anims = RL.Raylib.LoadModelAnimations(path, ref count);
        var shader = SkinningShader();
        if (shader.Id != 0)
            for (int i = 0; i < model.MaterialCount; i++) model.Materials[i].Shader = shader;
        var gm = new GpuModel { Model = model, Anims = anims, AnimCount = count };
        PoseBounds(gm);
        return gm;
    }

    // Skins the vertices of every key frame once on the CPU: what a frame may touch on screen is known without
    // reading the GPU's posed vertices back.
    private static void PoseBounds(GpuModel gm)
    {
        var box = RL.Raylib.GetModelBoundingBox(gm.Model);
        Vector3 min = box.Min, max = box.Max;
        var model = gm.Model;
        for (int a = 0; a < gm.AnimCount; a++)
        {
            var anim = gm.Anims[a];
            for (int f = 0; f < anim.FrameCount; f++)
            {
                RL.Raylib.UpdateModelAnimationBones(model, anim, f);
                for (int m = 0; m < model.MeshCount; m++)
                {
                    var mesh = model.Meshes[m];
                    if (mesh.Vertices == null || mesh.BoneIds == null || mesh.BoneWeights == null || mesh.BoneMatrices == null) continue;
                    for (int v = 0; v < mesh.VertexCount; v++)
                    {
                        var p = new Vector3(mesh.Vertices[3 * v], mesh.Vertices[3 * v + 1], mesh.Vertices[3 * v + 2]);
                        var s = Vector3.Zero;
                        float wsum = 0;
                        for (int k = 0; k < 4; k++)
                        {
                            float w = mesh.BoneWeights[4 * v + k];
                            int b = mesh.BoneIds[4 * v + k];
                            if (w == 0 || b >= mesh.BoneCount) continue;
                            // Raylib's matrices act on column vectors.
                            s += w * Vector3.Transform(p, Matrix4x4.Transpose(mesh.BoneMatrices[b]));
                            wsum += w;
                        }
                        if (wsum == 0) continue; // the shader collapses such a vertex
                        // Weights that do not sum to one also scale w, which divides the position on screen.
                        min = Vector3.Min(min, Vector3.Min(s, s / wsum));
                        max = Vector3.Max(max, Vector3.Max(s, s / wsum));
                    }
                }
            }
        }
        (gm.Min, gm.Max) = (min, max);
    }

    private RL.Shader SkinningShader()
    {
        if (_shaderTried) return _shader;
        _shaderTried = true;
        _shader = RL.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (_shader.Id == 0 || _shader.Id == RL.Rlgl.GetShaderIdDefault())
            Debug.LogError("the skinning shader did not compile; models are drawn in their bind pose");
        return _shader;
    }

    public void FreeDestroyed()
    {
        if (_models.Count == 0) return;
        foreach (var k in _models.Keys) if (!EngineObject.IsAlive(k)) _gone.Add(k);
        foreach (var k in _gone)
        {
            Unload(_models[k]);
            _models.Remove(k);
        }
        _gone.Clear();
    }

    private void Unload(GpuModel m)
    {
        // The shared shader is not the model's to free.
        for (int i = 0; i < m.Model.MaterialCount; i++) m.Model.Materials[i].Shader = new RL.Shader { Id = RL.Rlgl.GetShaderIdDefault(), Locs = RL.Rlgl.GetShaderLocsDefault() };
        if (m.AnimCount > 0) RL.Raylib.UnloadModelAnimations(m.Anims, m.AnimCount);
        RL.Raylib.UnloadModel(m.Model);
    }

    public void Dispose()
    {
        foreach (var m in _models.Values) Unload(m);
        _models.Clear();
        if (_shader.Id != 0 && _shader.Id != RL.Rlgl.GetShaderIdDefault()) RL.Raylib.UnloadShader(_shader);
        _shader = default;
        _shaderTried = false;
        if (_dir != null)
        {
            try { Directory.Delete(_dir, true); } catch (IOException) { }
            _dir = null;
        }
    }
}
