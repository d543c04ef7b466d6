using System.Diagnostics;
using System.Text;
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    private string File => Path.Combine(_dir, "preferences.db");

    public PlayerPrefsTests() => PlayerPrefs.FilePath = File;

    public void Dispose()
    {
        PlayerPrefs.Close();
        PlayerPrefs.FilePath = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string ProbeDll()
    {
        var here = AppContext.BaseDirectory.TrimEnd('/');
        var config = Path.GetFileName(here);
        var candidates = new[]
        {
            Path.Combine(here, "..", "..", "PrefsProbe", config, "PrefsProbe.dll"),
            Path.Combine(here, "PrefsProbe.dll"),
        };
        return candidates.Select(Path.GetFullPath).FirstOrDefault(System.IO.File.Exists)
               ?? throw new FileNotFoundException("PrefsProbe.dll not built next to the tests", candidates[0]);
    }

    private static Process StartProbe(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardOutputEncoding = new UTF8Encoding(false),
        };
        psi.ArgumentList.Add(ProbeDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi);
    }

    private static readonly string[] Pairs =
    {
        "plain=value",
        "quote'd \"key\"=it's \"quoted\"",
        "键名 ключ 🔑=值 значение ✓",
        "semi;colon--=DROP TABLE prefs; --",
        "empty=",
        "count=int:-42",
        "ratio=float:0.125",
        "__my_country=TH",
    };

    [Fact]
    public void Keys_set_by_a_process_killed_right_after_are_all_read_by_a_new_process()
    {
        var writer = StartProbe(new[] { "write", File }.Concat(Pairs).ToArray());
        try
        {
            var line = writer.StandardOutput.ReadLine();
            if (line != "written")
            {
                writer.WaitForExit(10_000);
                Assert.Fail("probe said: " + line + " " + writer.StandardError.ReadToEnd());
            }
        }
        finally
        {
            if (!writer.HasExited) writer.Kill(); // SIGKILL: no shutdown code runs
            writer.WaitForExit();
        }
        Assert.NotEqual(0, writer.ExitCode);

        var keys = Pairs.Select(p => p[..p.IndexOf('=')]).Append("never-set").ToArray();
        var reader = StartProbe(new[] { "read", File }.Concat(keys).ToArray());
        var output = reader.StandardOutput.ReadToEnd();
        reader.WaitForExit();
        Assert.True(reader.ExitCode == 0, reader.StandardError.ReadToEnd());
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Pairs.Append("never-set!"), lines);
    }

    [Fact]
    public void Values_keep_their_type_and_defaults_answer_for_missing_or_other_typed_keys()
    {
        PlayerPrefs.SetString("s", "text");
        PlayerPrefs.SetInt("i", int.MaxValue);
        PlayerPrefs.SetFloat("f", -1.5e-7f);
        Assert.Equal("text", PlayerPrefs.GetString("s"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("i"));
        Assert.Equal(-1.5e-7f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("dflt", PlayerPrefs.GetString("i", "dflt"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));

        PlayerPrefs.SetString("s", "replaced");
        PlayerPrefs.Close(); // a fresh open reads the file, not the memory copy
        Assert.Equal("replaced", PlayerPrefs.GetString("s"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("i"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file()
    {
        PlayerPrefs.SetString("a", "1");
        PlayerPrefs.SetString("b", "2");
        PlayerPrefs.SetString("c", "3");
        PlayerPrefs.DeleteKey("a");
        PlayerPrefs.Close();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Close();
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.False(PlayerPrefs.HasKey("c"));
        PlayerPrefs.SetInt("after", 1);
        Assert.Equal(1, PlayerPrefs.GetInt("after"));
    }
}
