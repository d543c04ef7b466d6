/*
 * Runs luacheck through LuaTools.Run, once over the whole game folder and once per probe snippet
 * fed through standard input, and judges by exit code and output.
 */
namespace Tools.Tests.LuaDefs;

/// <summary>luacheck with the generated configuration: the sample game is clean, and the registry's names are checked.</summary>
public sealed class LintTests
{
    [Fact]
    public void The_sample_game_passes_luacheck()
    {
        // The game folder is the working directory because luacheck looks for its configuration
        // from there.
        var (code, output) = LuaTools.Run("luacheck", LuaTools.GameDir(), null, "--no-color", "--formatter", "plain", ".");
        Assert.True(code == 0, "luacheck over game/:\n" + output);
    }

    /// <summary>
    /// A null warning means the snippet must pass without any finding. Snippets that declare a
    /// local also return it, so that an unused-variable warning cannot spoil the result.
    /// </summary>
    [Theory]
    [InlineData("local M = CS.Corvane.Mian\nreturn M\n", "accessing undefined field 'Corvane.Mian' of global 'CS'")]
    [InlineData("local M = Corvane.Main.Restarted\nreturn M\n", null)]
    [InlineData("Corvane.Main.Restarted = 1\n", "setting read-only field 'Main.Restarted' of global 'Corvane'")]
    [InlineData("Corvane.KSGame.Instance = nil\n", "setting read-only field")]
    [InlineData("Corvane.Log.Infoo('x')\n", "accessing undefined field 'Log.Infoo' of global 'Corvane'")]
    [InlineData("local v = CS.Corvane.UpdateType.__CastFrom('NoUpdate')\nreturn v\n", null)]
    [InlineData("local x = GestureListener.Instance:Anything()\nreturn x\n", null)]
    [InlineData("OnShowDebugLogWindowListen = function() end\n", null)]
    [InlineData("Lobby = {}\n", "setting non-standard global variable 'Lobby'")]
    public void Luacheck_knows_the_exported_names(string source, string warning)
    {
        // The final dash makes luacheck read the source from standard input, and --filename makes
        // it apply the rules for that path; no such file is written.
        var (code, output) = LuaTools.Run("luacheck", LuaTools.GameDir(), source, "--no-color", "--formatter", "plain",
            "--filename", "Assets/LuaScripts~/Probe.lua", "-");
        if (warning == null) Assert.True(code == 0, output);
        else Assert.Contains(warning, output);
    }
}
