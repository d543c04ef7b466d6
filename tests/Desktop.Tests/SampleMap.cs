using Corvane.Lua;
using Corvane.Resources;
using Corvane.Session;
using Engine.Core;

namespace Desktop.Tests;

/// <summary>The packed sample game's world map, opened from its Lua module over a fresh shell.</summary>
internal static class SampleMap
{
    /// <summary>
    /// Ends whatever ran before in this process (the map's behaviour record outlives a run of the Lua game), points
    /// the shell at the sample package with an empty data folder and opens the map as the Lua global "world".
    /// </summary>
    public static void Open()
    {
        ClientSession.EndProcess();
        Application.isEditor = false;
        Application.streamingAssetsPath = ClientProcess.SamplePackage;
        Application.persistentDataPath = Directory.CreateTempSubdirectory("sample-map-data-").FullName;
        KResourceModule.Instance(false);
        ResMgr.PreloadManifest();
        ClientSession.End();
        LuaModule.Instance._luaEnv.DoString("world = require('World/WorldMap'); world.Open()", "test");
    }
}
