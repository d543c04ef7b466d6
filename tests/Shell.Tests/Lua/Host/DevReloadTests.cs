using Corvane.Lua;
using Corvane.Startup;
using Engine.Core;
using Shell.Tests.Resources;
using Corvane.Diagnostics;
using Corvane.Session;
using Engine.UI;
using TestKit;

namespace Shell.Tests.Lua.Host;

/// <summary>
/// The development reload on a packed game entered headless: a new package and a touched signal file start the Lua
/// game again in the same process; Lua errors are shown over it with their file and line until the next reload.
/// </summary>
[Collection("Engine")]
public sealed class DevReloadTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly LoopbackGate _gate = new();
    private readonly string _game = Directory.CreateTempSubdirectory("devreload-game-").FullName;
    private readonly string _signal;
    private int _saves;

    public DevReloadTests()
    {
        ClientSession.EndProcess();
        _signal = Path.Combine(_game, "reload");
        // The smallest game the packed layout needs: its pack rules and the two assets the package always holds.
        foreach (var rel in new[] { "confs/bundle.txt", "text/readme.txt", "dynamicres/hero/hero.prefab" })
        {
            var to = Path.Combine(_game, "Assets", "BundleResources", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(GamePackage.GameDir(), "Assets", "BundleResources", rel), to);
        }
    }

    public void Dispose()
    {
        if (DevReload.Instance != null) EngineObject.DestroyImmediate(DevReload.Instance.gameObject);
        _w.Dispose();
        _gate.Dispose();
        try { Directory.Delete(_game, true); } catch (IOException) { }
    }

    /// <summary>Writes the game's Init and packs the game into the package, as the packer's watch does.</summary>
    private void Save(string init)
    {
        var path = Path.Combine(_game, "Assets", "LuaScripts~", "Init.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, init);
        GamePackage.Build(_game, _w.PackageDir);
    }

    private void Signal(string text)
    {
        File.WriteAllText(_signal, text);
        // a distinct stamp even within the file system's time resolution
        File.SetLastWriteTimeUtc(_signal, DateTime.UtcNow.AddSeconds(++_saves));
    }

    private static void Until(Func<bool> condition, string what) => Runtime.StepUntil(condition, 20, what, wallDeadline: true);

    private DevReload EnterGame(string init)
    {
        Save(init);
        _w.Stage("release", _gate.Config(GamePackage.GameDir()));
        StartupScene.Build(false);
        Until(() => KSGame.Instance != null, "the game entered");
        return DevReload.Install(_signal);
    }

    [Fact]
    public void A_new_package_runs_the_new_code_in_the_same_process_without_an_update_check()
    {
        var reload = EnterGame("CS.Corvane.Log.Info('Init: v1')");
        var main = Main.Instance;
        var oldEnv = LuaModule.Instance._luaEnv;
        int checks = _gate.Checks;

        var log = LogTap.During(() =>
        {
            // an asset changes too: the bundles are read again, not kept from the old run
            File.WriteAllText(Path.Combine(_game, "Assets", "BundleResources", "text", "readme.txt"), "edited readme");
            Save("CS.Corvane.Log.Info('Init: v2, ' .. CS.Corvane.ResMgr.Instance:GetText('text/readme'))");
            Signal("packed 1 files");
            Until(() => KSGame.Instance != null && LuaModule.Instance._luaEnv != oldEnv && !Main.Instance.isRestart, "the reloaded game");
        });

        Assert.Contains(log, l => l.Contains("Init: v2, edited readme", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Init: v1", StringComparison.Ordinal));
        Assert.Same(main, Main.Instance);
        Assert.True(oldEnv.IsDisposed);
        Assert.Equal(checks, _gate.Checks);
        Assert.Equal(1, reload.Reloads);
        Assert.Equal("", reload.OverlayText);
    }

    [Fact]
    public void A_lua_error_is_shown_with_its_file_and_line_until_a_save_mends_it()
    {
        var reload = EnterGame("CS.Corvane.Log.Info('Init: v1')");

        // a warning that carries a Lua position (as the game's own pcall helpers log), one that does not, and an error
        Save("CS.Corvane.Log.Warning('Lobby: not shown: UI/Lobby:12: boom')\nCS.Corvane.Log.Warning('Init: slow disk')\nlocal n = nil + 1");
        Signal("packed 1 files");
        Until(() => reload.OverlayText.Contains("Init:3:"), "the error of Init's line 3 over the game");
        Assert.Contains("Lobby: not shown: UI/Lobby:12: boom", reload.OverlayText);
        Assert.DoesNotContain("slow disk", reload.OverlayText);

        Save("CS.Corvane.Log.Info('Init: v3')");
        Signal("packed 1 files");
        Until(() => reload.Reloads == 2 && KSGame.Instance?.StartError == null && !Main.Instance.isRestart, "the mended game");
        Assert.Equal("", reload.OverlayText);
    }

    [Fact]
    public void A_failed_pack_is_shown_and_the_running_game_stays()
    {
        var reload = EnterGame("CS.Corvane.Log.Info('Init: v1')");
        var env = LuaModule.Instance._luaEnv;

        Signal("error: confs/bundle.txt is not JSON");
        Until(() => reload.OverlayText.Contains("pack failed: error: confs/bundle.txt is not JSON"), "the pack error over the game");

        Assert.Equal(0, reload.Reloads);
        Assert.Same(env, LuaModule.Instance._luaEnv);
    }
}
