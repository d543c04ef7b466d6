using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// What a frame would draw, kept from one frame to the next so an unchanged frame need not be drawn again: the 2D
/// draw list (with the revision of every texture it shows) and, for the world, each camera and each visible sprite.
/// Worlds holding anything else (meshes, models, particles) count as changed every frame.
/// </summary>
internal sealed class FrameSignature
{
    private readonly List<DrawCommand> _commands = new();
    private readonly List<int> _revisions = new();
    private readonly List<double> _world = new();
    private readonly List<object> _refs = new();
    private readonly List<DrawCommand> _nextCommands = new();
    private readonly List<int> _nextRevisions = new();
    private readonly List<double> _nextWorld = new();
    private readonly List<object> _nextRefs = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _visible = new();
    private bool _valid;

    /// <summary>Reads the current frame; true when it is the same as the one read last time.</summary>
    public bool SameAsLast(int width, int height, Color clear)
    {
        _nextCommands.Clear();
        _nextRevisions.Clear();
        _nextWorld.Clear();
        _nextRefs.Clear();
        bool pending = false; // a snapshot still to take needs the frame drawn
        foreach (var c in DrawList.Commands)
        {
            pending |= c.Snapshot is { done: false };
            _nextCommands.Add(c);
            _nextRevisions.Add(c.Texture is { } t ? (EngineObject.IsAlive(t) ? t.Revision : -1) : 0);
        }
        bool describable = ReadWorld(width, height, clear);

        bool same = _valid && describable && !pending
            && _nextWorld.Count == _world.Count && _nextRefs.Count == _refs.Count && _nextCommands.Count == _commands.Count;
        for (int i = 0; same && i < _nextWorld.Count; i++) same = _nextWorld[i].Equals(_world[i]);
        for (int i = 0; same && i < _nextRefs.Count; i++) same = ReferenceEquals(_nextRefs[i], _refs[i]);
        for (int i = 0; same && i < _nextCommands.Count; i++) same = _nextRevisions[i] == _revisions[i] && Same(_nextCommands[i], _commands[i]);

        Swap(_commands, _nextCommands);
        Swap(_revisions, _nextRevisions);
        Swap(_world, _nextWorld);
        Swap(_refs, _nextRefs);
        _valid = describable;
        return same;
    }

    /// <summary>Forget the last frame: the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _valid = false;

    private static void Swap<T>(List<T> kept, List<T> next)
    {
        kept.Clear();
        kept.AddRange(next);
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Color == b.Color && ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize.Equals(b.FontSize) && ReferenceEquals(a.Font, b.Font)
        && a.Alignment == b.Alignment && a.WordWrap == b.WordWrap && a.Clip == b.Clip && a.Rotation.Equals(b.Rotation)
        && ReferenceEquals(a.Snapshot, b.Snapshot);

    private bool ReadWorld(int width, int height, Color clear)
    {
        _nextWorld.Add(width);
        _nextWorld.Add(height);
        Add(clear);
        Camera.GetAllCameras(_cameras);
        foreach (var cam in _cameras)
        {
            _nextRefs.Add(cam);
            _nextWorld.Add(cam.orthographic ? 1 : 0);
            _nextWorld.Add(cam.orthographicSize);
            _nextWorld.Add(cam.fieldOfView);
            _nextWorld.Add(cam.nearClipPlane);
            _nextWorld.Add(cam.farClipPlane);
            _nextWorld.Add(cam.cullingMask);
            _nextWorld.Add((int)cam.clearFlags);
            Add(cam.backgroundColor);
            Add(cam.rect);
            Add(Renderer.WorldMatrix(cam.transform));
            WorldScene.Collect(cam, _visible);
            foreach (var r in _visible)
            {
                if (r is not SpriteRenderer s) return false; // animated or too rich to describe: always drawn
                _nextRefs.Add(s);
                _nextRefs.Add(s.sprite);
                _nextRefs.Add(s.sprite.texture);
                _nextWorld.Add(s.sprite.texture.Revision);
                Add(s.sprite.rect);
                var (min, max) = s.LocalRect();
                _nextWorld.Add(min.X); _nextWorld.Add(min.Y); _nextWorld.Add(max.X); _nextWorld.Add(max.Y);
                _nextWorld.Add((s.flipX ? 1 : 0) + (s.flipY ? 2 : 0));
                Add(s.color);
                Add(s.localToWorldMatrix);
            }
            _visible.Clear();
        }
        return true;
    }

    private void Add(Color c)
    {
        _nextWorld.Add(c.r); _nextWorld.Add(c.g); _nextWorld.Add(c.b); _nextWorld.Add(c.a);
    }

    private void Add(Rect r)
    {
        _nextWorld.Add(r.x); _nextWorld.Add(r.y); _nextWorld.Add(r.width); _nextWorld.Add(r.height);
    }

    private void Add(in Matrix4x4 m)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                _nextWorld.Add(m[i, j]);
    }
}
