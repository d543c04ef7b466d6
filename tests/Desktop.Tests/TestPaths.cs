using System.Runtime.CompilerServices;

namespace Desktop.Tests;

internal static class TestPaths
{
    /// <summary>The repository root, found from this source file's location.</summary>
    public static string RepoRoot { get; } = FindRoot();

    private static string FindRoot([CallerFilePath] string here = "")
    {
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "ClientShell.sln"))) return d;
        throw new DirectoryNotFoundException("repository root (ClientShell.sln) not found above " + here);
    }

    /// <summary>Pictures and logs the tests leave for people to look at.</summary>
    public static string OutputDir
    {
        get
        {
            var d = Path.Combine(RepoRoot, "artifacts", "test-output");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    /// <summary>The built output of another project of the solution, in the same configuration as the tests.</summary>
    public static string Built(string project, string file)
    {
        var here = AppContext.BaseDirectory.TrimEnd('/');
        var path = Path.GetFullPath(Path.Combine(here, "..", "..", project, Path.GetFileName(here), file));
        if (!File.Exists(path)) throw new FileNotFoundException($"{file} of {project} is not built next to the tests", path);
        return path;
    }
}
