using Corvane.Session;
using Engine.Core;

namespace Corvane.Resources;

/// <summary>
/// The one bundle manager and resource service. Its bookkeeping is process-wide (static); the component instance
/// carries the delayed-release maps and runs the frame-stepped loads.
/// </summary>
public partial class ResMgr : Behaviour
{
    private static State S => ClientSession.Kept.Get<State>();

    private static ResMgr s_instance { get => S.s_instance; set => S.s_instance = value; }

    /// <summary>Created on first use on a scene object that survives scene changes.</summary>
    public static ResMgr Instance
    {
        get
        {
            if (!IsAlive(s_instance))
            {
                var go = new GameObject("ResMgr");
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<ResMgr>();
            }
            return s_instance;
        }
        set => s_instance = value;
    }

    /// <summary>What ResMgr holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public ResMgr s_instance;
    }
}
