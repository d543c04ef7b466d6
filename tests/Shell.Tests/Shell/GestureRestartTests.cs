/*
 * Checks that a Lua function registered for taps is cut off once a restart has closed its Lua
 * state. A first tap proves that the registration works; then the game restarts, a new listener is
 * made and a second tap must log no error.
 */
using Shell.Tests.Gestures;
using TestKit;
using Corvane.Gestures;
using Corvane.Lua;
using Corvane.Session;
using Corvane.Startup;
using Engine.Core;
using Engine.Interaction;

namespace Shell.Tests.Shell;

[Collection("Engine")]
public sealed class GestureRestartTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly LogTap _log = new(mainThreadOnly: true);

    public GestureRestartTests()
    {
        ClientSession.End();
    }

    public void Dispose()
    {
        _log.Dispose();
        ClientSession.End();
        _w.Dispose();
    }

    [Fact]
    public void After_a_restart_no_gesture_reaches_a_Lua_function_of_the_closed_state()
    {
        _w.StartGate();
        var main = _w.Start("china_release_white");
        ShellWorld.Until(() => KSGame.Instance != null, "the game to be entered");
        // The old state and listener are kept for comparison, since the restart replaces what the
        // static accessors return.
        var oldEnv = LuaModule.Instance._luaEnv;
        var oldListener = GestureListener.Instance;
        oldEnv.DoString("taps = 0; GestureListener.Instance:OnSimpleTapEvent('+', function() taps = taps + 1 end)");
        var f = new Fingers();
        f.Tap(100, 100);
        Assert.Equal(1L, oldEnv.DoString("return taps")[0]);

        main.Restart();
        ShellWorld.Until(() => oldEnv.IsDisposed && LuaModule.Instance._luaEnv != null, "the Lua state to be replaced");
        Assert.False(EngineObject.IsAlive(oldListener));
        Assert.Null(GestureRecognizer.instance);

        // Drops what the restart itself logged, so that the final check covers the second tap
        // alone.
        _log.Clear();
        var fresh = GestureListener.Instance;
        Assert.NotSame(oldListener, fresh);
        Runtime.Advance(0.5);
        f.Tap(100, 100);
        Runtime.Advance(0.5);
        Assert.Empty(_log.Errors);   // a call into the closed state would have been logged as an error
    }
}
