using System.Threading;

namespace Engine.Core;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private readonly int _instanceId;
    internal bool _destroyed;

    protected EngineObject()
    {
        // Never zero: zero means "no object" to callers that store ids.
        _instanceId = Interlocked.Increment(ref s_nextId);
    }

    public virtual string name { get; set; } = "";

    public int GetInstanceID() => _instanceId;

    /// <summary>True once destroyed; a destroyed object compares equal to null through <see cref="IsAlive"/>.</summary>
    public bool IsDestroyed => _destroyed;

    public static bool IsAlive(EngineObject o) => o is not null && !o._destroyed;

    /// <summary>Destroys at the end of the current frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        Runtime.World.ScheduleDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj._destroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject.MoveToScene(Runtime.World.DontDestroyScene);
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{name} ({GetType().Name})";
}
