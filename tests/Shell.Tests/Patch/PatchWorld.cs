using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Corvane;
using Engine;
using TestKit;

namespace Shell.Tests.Patch;

/// <summary>A temporary package and data directory with fresh resource state, on the manual clock.</summary>
internal sealed class PatchWorld : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "patch-" + Guid.NewGuid().ToString("N"));
    public string Package => Path.Combine(Root, "package");
    public string Data => Path.Combine(Root, "data");

    /// <summary>The client's log from the world's start.</summary>
    public readonly LogTap Lines = new();

    public PatchWorld()
    {
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Data);
        Runtime.Reset(new ManualClock());
        Application.isEditor = false;
        Application.streamingAssetsPath = Package;
        Application.persistentDataPath = Data;
        PlayerPrefs.FilePath = Path.Combine(Data, "preferences.db");
        ClientSession.EndProcess();
        KResourceModule.Instance(false);
        Log.LogLevel = LogLevel.Debug;
        Log.ReloadStage(() => false);
    }

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public string WriteData(string rel, string text) => Write(Data, rel, text);

    public string WritePackage(string rel, string text) => Write(Package, rel, text);

    private static string Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs a step sequence by hand to its end; returns how many times it waited for the next frame.</summary>
    public static int RunToEnd(IEnumerator routine)
    {
        int frames = 0;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is IEnumerator nested) stack.Push(nested);
            else frames++;
        }
        return frames;
    }

    public void Dispose()
    {
        Runtime.Reset(new ManualClock());
        PlayerPrefs.Close();
        PlayerPrefs.FilePath = null;
        Application.ResetPaths();
        ClientSession.EndProcess();
        Lines.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
