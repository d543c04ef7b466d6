using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Corvane.Sdk;
using Corvane.Startup;
using Engine.Core;

namespace Shell.Tests.Lua.Host;

/// <summary>Every Lua example of docs/lua.md, run in the host's state, so the page cannot drift from the shell.</summary>
[Collection("Engine")]
public sealed class LuaFormsDocTests : IDisposable
{
    private readonly HostWorld _w = new();

    public LuaFormsDocTests()
    {
        // What the examples name: the SDK object of the start-up scene and two modules of the game.
        new GameObject(StartupScene.SdkObjectName).AddComponent<InitSdk>();
        _w.Script("Game/Score.lua", "return { points = 0 }");
        _w.Script("Game/Broken.lua", "local points = 0\nerror('broken on purpose ' .. points)");
    }

    public void Dispose() => _w.Dispose();

    private static string DocPath([CallerFilePath] string here = "")
    {
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "ClientShell.sln"))) return Path.Combine(d, "docs", "lua.md");
        throw new DirectoryNotFoundException("ClientShell.sln");
    }

    private static string[] Examples() =>
        Regex.Matches(File.ReadAllText(DocPath()), @"^```lua\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)
            .Select(m => m.Groups[1].Value).ToArray();

    /// <summary>Each example by its number and first line, so a failure names the example.</summary>
    public static TheoryData<int, string> Cases()
    {
        var data = new TheoryData<int, string>();
        var examples = Examples();
        for (int i = 0; i < examples.Length; i++) data.Add(i, examples[i].Split('\n')[0]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_example_runs(int index, string firstLine)
    {
        var source = Examples()[index];
        var error = Record.Exception(() => HostWorld.Env.DoString(source, "docs/lua.md example " + index));
        Assert.True(error == null, $"example {index} ({firstLine}) failed:\n{error?.Message}");
    }

    [Fact]
    public void The_page_has_an_example_of_every_form()
    {
        var all = string.Join("\n", Examples());
        foreach (var form in new[] { "CS.Corvane", "Network:OnSocket", "GameObject.Find(\"InitSdk\")", "GetLocalPos",
                     "CS.System.Numerics.Vector3(", "{ X =", "needs x, y, z", "I18nList", ":Remove(", "DelEvent",
                     "(\"-\", ", "ScreenShootToTex2d", "require(\"game/score\")", "debug.traceback" })
            Assert.Contains(form, all);
    }
}
