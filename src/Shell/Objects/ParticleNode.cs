using Engine.Core;
using Engine.World;

namespace Corvane.Objects;

/// <summary>An effect made of the particle systems below it; <see cref="Play"/> starts the first <see cref="_count"/> of them.</summary>
public sealed class ParticleNode : Behaviour
{
    private ParticleSystem[] _systems = Array.Empty<ParticleSystem>();

    /// <summary>How many of the systems <see cref="Play"/> starts; set on the object template.</summary>
    public int _count;

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>The longest duration of the systems it plays.</summary>
    public float duration
    {
        get
        {
            float d = 0;
            for (int i = 0; i < Math.Min(_count, _systems.Length); i++) d = Math.Max(d, _systems[i].duration);
            return d;
        }
    }

    public bool isPlaying
    {
        get
        {
            foreach (var s in _systems) if (EngineObject.IsAlive(s) && s.isPlaying) return true;
            return false;
        }
    }

    protected override void Awake() => _systems = GetComponentsInChildren<ParticleSystem>(true);

    public void Play()
    {
        for (int i = 0; i < Math.Min(_count, _systems.Length); i++)
            if (EngineObject.IsAlive(_systems[i])) _systems[i].Play();
    }

    public void Stop()
    {
        foreach (var s in _systems) if (EngineObject.IsAlive(s)) s.Stop();
    }
}
