using System.Text;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.World;

/// <summary>
/// A skinned model with its animation clips, kept as the glTF (text with embedded buffers, or GLB) it was loaded
/// from: the desktop backend hands the bytes to Raylib, which skins it on the GPU; the engine reads the clip names
/// and lengths so playing works the same headless.
/// </summary>
public sealed class SkinnedModel : EngineObject
{
    public readonly record struct Clip(string name, float length);

    private readonly byte[] _data;
    private readonly Clip[] _clips;

    private SkinnedModel(byte[] data, bool binary, Clip[] clips, int jointCount)
    {
        _data = data;
        isBinary = binary;
        _clips = clips;
        this.jointCount = jointCount;
    }

    public bool isBinary { get; }
    public int jointCount { get; }
    public IReadOnlyList<Clip> clips => _clips;
    public ReadOnlySpan<byte> Data => _data;

    /// <summary>A content digest, so a backend caches one GPU model per distinct file.</summary>
    public string ContentHash { get; private set; }

    public int IndexOfClip(string clipName)
    {
        for (int i = 0; i < _clips.Length; i++)
            if (_clips[i].name == clipName) return i;
        return -1;
    }

    /// <summary>Reads a .gltf (JSON with data: URIs only) or .glb file. Throws <see cref="FormatException"/> on anything else.</summary>
    public static SkinnedModel FromGltf(byte[] data, string name = "")
    {
        if (data == null || data.Length < 4) throw new FormatException("empty model file");
        bool glb = data[0] == (byte)'g' && data[1] == (byte)'l' && data[2] == (byte)'T' && data[3] == (byte)'F';
        JsonObject doc;
        try
        {
            doc = JsonNode.Parse(glb ? GlbJson(data) : Encoding.UTF8.GetString(data)) as JsonObject;
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FormatException("the model's glTF JSON is malformed: " + e.Message);
        }
        if (doc == null || doc["asset"]?["version"] == null) throw new FormatException("not a glTF 2.0 document");
        var buffers = doc["buffers"]?.AsArray() ?? new JsonArray();
        for (int i = 0; i < buffers.Count; i++)
        {
            var uri = (string)buffers[i]?["uri"];
            if (uri == null ? !(glb && i == 0) : !uri.StartsWith("data:", StringComparison.Ordinal))
                throw new FormatException($"buffer {i} is not embedded (only data: URIs or a GLB binary chunk can travel in a bundle)");
        }
        int joints = doc["skins"]?.AsArray() is { Count: > 0 } skins ? skins[0]?["joints"]?.AsArray().Count ?? 0 : 0;
        var accessors = doc["accessors"]?.AsArray() ?? new JsonArray();
        var clips = new List<Clip>();
        var anims = doc["animations"]?.AsArray() ?? new JsonArray();
        for (int i = 0; i < anims.Count; i++)
        {
            var a = anims[i];
            float length = 0;
            foreach (var s in a?["samplers"]?.AsArray() ?? new JsonArray())
            {
                int input = (int?)s?["input"] ?? -1;
                if (input < 0 || input >= accessors.Count) throw new FormatException($"animation {i}: sampler input {input} is not an accessor");
                var max = accessors[input]?["max"]?.AsArray();
                if (max is { Count: > 0 }) length = Math.Max(length, (float)max[0]);
            }
            clips.Add(new Clip((string)a?["name"] ?? $"clip{i}", length));
        }
        return new SkinnedModel((byte[])data.Clone(), glb, clips.ToArray(), joints)
        {
            name = name,
            ContentHash = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(data)),
        };
    }

    private static string GlbJson(byte[] d)
    {
        if (d.Length < 20) throw new FormatException("truncated GLB header");
        uint version = BitConverter.ToUInt32(d, 4);
        if (version != 2) throw new FormatException($"GLB version {version}, expected 2");
        int len = (int)BitConverter.ToUInt32(d, 12);
        uint type = BitConverter.ToUInt32(d, 16);
        if (type != 0x4E4F534A || 20 + len > d.Length) throw new FormatException("the GLB has no JSON chunk first");
        return Encoding.UTF8.GetString(d, 20, len);
    }

    internal override void DestroyNow() => _destroyed = true;
}

/// <summary>
/// Plays a <see cref="SkinnedModel"/>'s clips: play and stop by clip name, speed, loop, and a model fade (the alpha
/// the model is drawn with). The desktop backend poses the bones on the GPU from <see cref="clipIndex"/> and <see cref="time"/>.
/// </summary>
public sealed class GPUSkinningPlayer : Renderer
{
    private float _fade = 1f;

    public SkinnedModel model;
    public Color color = Color.white;
    /// <summary>Clip started when the component starts, when set.</summary>
    public string defaultClip;
    public float speed = 1f;
    public bool loop = true;

    public int clipIndex { get; private set; } = -1;
    public string currentClip => model != null && clipIndex >= 0 && clipIndex < model.clips.Count ? model.clips[clipIndex].name : null;
    public float time { get; private set; }
    public bool isPlaying { get; private set; }

    /// <summary>Alpha of the whole model, 0 (invisible) to 1.</summary>
    public float ModelFade
    {
        get => _fade;
        set => _fade = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(defaultClip) && clipIndex < 0) Play(defaultClip);
    }

    /// <summary>Starts a clip from its beginning; false (and a warning) when the model has no such clip.</summary>
    public bool Play(string clipName)
    {
        int i = model?.IndexOfClip(clipName) ?? -1;
        if (i < 0)
        {
            Debug.LogWarning($"GPUSkinningPlayer {name}: no clip '{clipName}'");
            return false;
        }
        clipIndex = i;
        time = 0;
        isPlaying = true;
        return true;
    }

    public bool Play(string clipName, bool looping)
    {
        loop = looping;
        return Play(clipName);
    }

    /// <summary>Stops where it is; the model keeps its current pose.</summary>
    public void Stop() => isPlaying = false;

    public void Resume() { if (clipIndex >= 0) isPlaying = true; }

    protected internal override void Update()
    {
        if (!isPlaying || model == null || clipIndex < 0) return;
        float length = model.clips[clipIndex].length;
        time += Time.deltaTime * speed;
        if (length <= 0) { time = 0; return; }
        if (time >= length || time < 0)
        {
            if (loop) { time %= length; if (time < 0) time += length; }
            else { time = Math.Clamp(time, 0, length); isPlaying = false; }
        }
    }
}
