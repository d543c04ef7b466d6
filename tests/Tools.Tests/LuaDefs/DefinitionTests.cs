using Corvane.LuaBridge;
using global::LuaDefs;

namespace Tools.Tests.LuaDefs;

/// <summary>The editor definitions the sample game carries: current, valid Lua 5.4, and complete.</summary>
public sealed class DefinitionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luadefs-").FullName;
    private static readonly Dictionary<string, string> Files = GameFiles.All(GameFiles.ShellRegistry()).ToDictionary(f => f.Path, f => f.Text);
    private static string Defs => Files[GameFiles.Definitions];

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_game_carries_the_current_definitions_and_lint_configuration()
    {
        foreach (var (rel, text) in Files)
        {
            var path = Path.Combine(LuaTools.GameDir(), rel);
            Assert.True(File.Exists(path) && File.ReadAllText(path) == text,
                $"game/{rel} is stale; regenerate it with: dotnet run --project tools/LuaDefs");
        }
    }

    [Fact]
    public void The_definitions_compile_and_run_in_Lua_5_4()
    {
        var path = Path.Combine(_dir, "corvane.lua");
        File.WriteAllText(path, Defs);
        var (code, output) = LuaTools.Run("luac5.4", _dir, null, "-p", path);
        Assert.True(code == 0, output);
        // Run: every table a definition assigns into must exist before it.
        (code, output) = LuaTools.Run("lua5.4", _dir, null, "-e",
            "dofile('corvane.lua') print(type(CS.Corvane.Main.GetData), Corvane == CS.Corvane, CS.Corvane.UpdateType.NoUpdate ~= nil)");
        Assert.True(code == 0, output);
        Assert.Equal("function\ttrue\ttrue", output.Trim());
    }

    [Fact]
    public void Every_exported_class_and_enumeration_has_its_annotation()
    {
        var missing = GameFiles.ShellRegistry().ExportedClasses().Select(c => "---@class CS." + c.Path)
            .Concat(GameFiles.ShellRegistry().ExportedEnums().Select(e => "---@enum CS." + e.Path))
            .Where(a => !Defs.Contains(a + "\n") && !Defs.Contains(a + ":"))
            .ToArray();
        Assert.True(missing.Length == 0, "no annotation for: " + string.Join(", ", missing));
    }

    [Theory]
    // instance members take a colon, static ones a dot
    [InlineData("function CS.Corvane.Main:GetData(key) end")]
    [InlineData("function CS.Corvane.Main.Restarted() end")]
    // the doc comment of the member, on one line
    [InlineData("--- Restarts on the next frame, never inside the caller's frame step.\nfunction CS.Corvane.Main:Restart() end")]
    [InlineData("---@param key string\n---@return string\nfunction CS.Corvane.Main:GetData(key) end")]
    // properties: type, static, read-only
    [InlineData("---@field Instance CS.Corvane.NetworkManager (static, read-only)")]
    [InlineData("---@field timeout integer Seconds allowed")]
    // an event takes the operation and the function
    [InlineData("---@param op \"+\"|\"-\"")]
    // a registered base class is inherited
    [InlineData("---@class CS.Engine.UI.GButton: CS.Engine.UI.GComponent")]
    // an enumeration's values and helpers
    [InlineData("---@enum CS.Corvane.UpdateType")]
    [InlineData("function CS.Corvane.UpdateType.__CastFrom(value) end")]
    // constructors are calls of the class table; vectors take tables
    [InlineData("---@overload fun(x: number, y: number, z: number): CS.System.Numerics.Vector3")]
    [InlineData("---@alias CS.Vector3Like")]
    // the globals the bridge sets
    [InlineData("\nCorvane = CS.Corvane\n")]
    [InlineData("\nGestureListener = CS.GestureListener\n")]
    public void The_definitions_say_how_Lua_reaches_each_member(string expected) => Assert.Contains(expected, Defs);
}
