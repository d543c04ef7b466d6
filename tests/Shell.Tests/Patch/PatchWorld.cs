using System.Collections;
using System.Security.Cryptography;
using System.Text;
using TestKit;
using Corvane.Resources;

namespace Shell.Tests.Patch;

/// <summary>The client process (<see cref="ShellProcess"/>) with its resource module made.</summary>
internal sealed class PatchWorld : IDisposable
{
    private readonly ShellProcess _process = new("patch");
    public string Root => _process.Root;
    public string Package => _process.PackageDir;
    public string Data => _process.DataDir;

    /// <summary>The client's log from the world's start.</summary>
    public LogTap Lines => _process.Lines;

    public PatchWorld() => KResourceModule.Instance(false);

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

    public void Dispose() => _process.Dispose();
}
