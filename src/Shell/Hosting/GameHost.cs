using System.Collections;
using Corvane.Session;
using Engine.Core;

namespace Corvane.Hosting;

/// <summary>
/// What the start-up object offers the lower folders, so none of them names it: the behaviour their step sequences
/// run on (they stop with it when the game restarts), the Lua game's own behaviour, and the start-up's next steps.
/// The start-up attaches itself when it starts and detaches when it is destroyed.
/// </summary>
public static class GameHost
{
    private static State S => ClientSession.Kept.Get<State>();

    /// <summary>The start-up behaviour once it started (possibly destroyed since; callers check it is alive).</summary>
    public static Behaviour Host => S.Host;

    /// <summary>The behaviour of the running Lua game, or null before the game was entered.</summary>
    public static Behaviour Game => S.Game;

    /// <summary>The start-up's next steps; null while no start-up object runs.</summary>
    public static IStartupFlow Flow => EngineObject.IsAlive(S.Host) ? S.Flow : null;

    /// <summary>The start-up is tearing the Lua game down for a restart.</summary>
    public static bool IsRestarting => Flow?.IsRestarting == true;

    public static bool HasHost => EngineObject.IsAlive(S.Host);

    /// <summary>Runs a step sequence on the start-up behaviour; fails when it has not started.</summary>
    public static Coroutine Run(IEnumerator steps, string who = "a step sequence")
    {
        if (!EngineObject.IsAlive(S.Host))
            throw new InvalidOperationException(who + ": no component to run on (the start-up has not started)");
        return S.Host.StartCoroutine(steps);
    }

    public static void Attach(Behaviour host, IStartupFlow flow)
    {
        S.Host = host;
        S.Flow = flow;
    }

    public static void Detach(Behaviour host)
    {
        if (S.Host != host) return;
        S.Host = null;
        S.Flow = null;
    }

    public static void AttachGame(Behaviour game) => S.Game = game;

    public static void DetachGame(Behaviour game)
    {
        if (S.Game == game) S.Game = null;
    }

    // The data cache the Lua game shares with native code (server and player ids, the base screen size).
    public static string ReadData(string key) => key != null && S.Data.TryGetValue(key, out var v) ? v : "";

    /// <summary>Never cleared by a restart, never written to disk.</summary>
    public static Dictionary<string, string> Data
    {
        get => S.Data;
        set => S.Data = value ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private sealed class State
    {
        public Behaviour Host;
        public IStartupFlow Flow;
        public Behaviour Game;
        public Dictionary<string, string> Data = new(StringComparer.Ordinal);
    }
}

/// <summary>The start-up's steps that lower folders continue with.</summary>
public interface IStartupFlow
{
    /// <summary>Enters the Lua game (after the update check found nothing to install).</summary>
    void GotoGame();

    /// <summary>Restarts into the version an update has just installed (null: read it from the data directory).</summary>
    void FinishInstalledUpdate(string installedVersion);

    /// <summary>The second half of start-up, once the SDK is ready.</summary>
    void StartCheckUpdate();

    /// <summary>Tears the Lua game down.</summary>
    void StopGameService();

    /// <summary>Applies the design resolution to the current window size.</summary>
    void MatchScreen();

    bool IsRestarting { get; }
}
