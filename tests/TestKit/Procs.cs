using System.Diagnostics;

namespace TestKit;

/// <summary>Processes read from /proc, and signals sent with kill(1).</summary>
public static class Procs
{
    public static void Signal(int pid, string signal)
    {
        using var k = Process.Start(new ProcessStartInfo("kill", $"-{signal} {pid}") { UseShellExecute = false })!;
        k.WaitForExit();
    }

    private static string Stat(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return null; }
    }

    // "pid (name) state ppid ...": the name may hold blanks and parentheses, so fields are read after the last ')'.
    private static string[] After(string stat) => stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

    /// <summary>Running, not a zombie waiting for a parent that never reaps it.</summary>
    public static bool Alive(int pid) => Stat(pid) is { } s && After(s)[0] != "Z";

    public static string Name(int pid) => Stat(pid) is { } s ? s[(s.IndexOf('(') + 1)..s.LastIndexOf(')')] : null;

    public static List<int> Children(int parent)
    {
        var r = new List<int>();
        foreach (var d in Directory.GetDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(d), out int pid) && Stat(pid) is { } s && After(s)[1] == parent.ToString() && Alive(pid))
                r.Add(pid);
        return r;
    }

    public static List<int> Descendants(int root)
    {
        var all = new List<int>();
        var next = new Queue<int>(new[] { root });
        while (next.Count > 0)
            foreach (var c in Children(next.Dequeue()))
            {
                all.Add(c);
                next.Enqueue(c);
            }
        return all;
    }

    public static void Until(Func<bool> condition, double seconds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(20);
        }
    }
}
