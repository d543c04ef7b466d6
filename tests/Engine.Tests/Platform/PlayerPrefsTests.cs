/*
 * Checks that PlayerPrefs survives process death, reopening, deletion and a damaged file. The
 * constructor points the static store at a file in a temporary directory, and Dispose closes it
 * before clearing the path and deleting the directory. Calling Close in the middle of a test
 * forces the next access to read the file again, which separates what was stored from what was
 * merely held in memory. The crash test uses a separate probe program, one process to write and
 * another to read.
 */
using System.Diagnostics;
using System.Text;
using Engine.Platform;
using Engine.Core;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    /// <summary>
    /// Hides System.IO.File inside this class, which is why file calls here spell out the full
    /// name.
    /// </summary>
    private string File => Path.Combine(_dir, "preferences.db");

    public PlayerPrefsTests() => PlayerPrefs.FilePath = File;

    public void Dispose()
    {
        PlayerPrefs.Close();
        PlayerPrefs.FilePath = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Finds the probe from the test output directory, whose last folder name is reused: from
    /// /out/Engine.Tests/debug the first candidate is /out/PrefsProbe/debug/PrefsProbe.dll. The
    /// trailing slash is trimmed first because GetFileName returns an empty name for a path that
    /// ends in one.
    /// </summary>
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
        // ArgumentList passes each argument whole, so keys with quotes, spaces or semicolons need
        // no escaping.
        psi.ArgumentList.Add(ProbeDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi);
    }

    /// <summary>
    /// Each entry is split at its first '=' into key and value. The awkward ones hold quotes, SQL
    /// punctuation, non-Latin text and an empty value, which must all come back unchanged.
    /// </summary>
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
            // Blocks until the probe reports its writes done; killing it earlier would prove
            // nothing about stored keys.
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
        // A non-zero code confirms that the kill ended the writer and that it had not exited
        // normally, when it could have saved on the way out.
        Assert.NotEqual(0, writer.ExitCode);

        var keys = Pairs.Select(p => p[..p.IndexOf('=')]).Append("never-set").ToArray();
        var reader = StartProbe(new[] { "read", File }.Concat(keys).ToArray());
        // Output is drained before waiting for the exit, since a child that fills the pipe would
        // block and never end.
        var output = reader.StandardOutput.ReadToEnd();
        reader.WaitForExit();
        Assert.True(reader.ExitCode == 0, reader.StandardError.ReadToEnd());
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The reader prints found keys in the form they were written, in the order asked, and
        // marks a missing key with "!".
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
        // The key "i" exists but holds an int, so the string getter returns the default and does
        // not convert the number.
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
        // Closing makes the checks below reopen the file, so a delete applied only in memory would
        // be noticed.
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

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut to 1000 bytes")]
    public void A_damaged_file_is_moved_aside_once_and_a_fresh_one_keeps_the_new_settings(string damage)
    {
        // 300 values of 100 characters make well over 30,000 bytes, so a cut to 1000 loses most of
        // the content.
        for (int i = 0; i < 300; i++) PlayerPrefs.SetString("key" + i, new string('v', 100));
        // Writes must be finished and the file closed before the test damages it from outside.
        PlayerPrefs.Close();
        if (damage == "garbage")
            System.IO.File.WriteAllBytes(File, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray());
        else
            using (var f = new FileStream(File, FileMode.Open)) f.SetLength(1000);
        var damaged = System.IO.File.ReadAllBytes(File);

        var warnings = new List<string>();
        // The threaded log event can be raised from other threads, hence the lock around the list.
        LogCallback onLog = (text, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(text); };
        Application.logMessageReceivedThreaded += onLog;
        try
        {
            // First access since the damage: it has to move the bad file aside, start a new one
            // and still store this value.
            PlayerPrefs.SetString("after", "kept");
            Assert.Equal("kept", PlayerPrefs.GetString("after"));
            PlayerPrefs.Close();
            Assert.Equal("kept", PlayerPrefs.GetString("after")); // read back from the file
            PlayerPrefs.Close();
            // Opens the store a third time. The replacement file is sound, so neither another
            // warning nor another file set aside may result.
            PlayerPrefs.SetString("again", "1");
        }
        finally
        {
            Application.logMessageReceivedThreaded -= onLog;
        }

        var said = Assert.Single(warnings);
        Assert.Contains("damaged", said);
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.db.damaged-*"));
        // The file set aside must match the damaged one byte for byte, so whatever it held can
        // still be recovered.
        Assert.Equal(damaged, System.IO.File.ReadAllBytes(aside));
        // The old settings are not carried into the fresh file.
        Assert.False(PlayerPrefs.HasKey("key1"));
    }
}
