using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests.Audio;

/// <summary>The sox command line as the judge of recorded sound: its "stat" figures of a stretch of a WAV file.</summary>
internal static class Sox
{
    public sealed record Stat(double Rms, double Max, double Frequency);

    /// <summary>Figures of the first channel between <paramref name="from"/> and <paramref name="from"/> + <paramref name="length"/> seconds.</summary>
    public static Stat Measure(string wav, double from, double length)
    {
        var text = Run(wav, "-n", "remix", "1", "trim", F(from), F(length), "stat");
        double Get(string key)
        {
            var m = Regex.Match(text, "^" + Regex.Escape(key) + @":\s+(-?[0-9.]+)", RegexOptions.Multiline);
            Assert.True(m.Success, $"sox printed no '{key}':\n{text}");
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return new Stat(Get("RMS     amplitude"), Get("Maximum amplitude"), Get("Rough   frequency"));
    }

    private static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    private static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"sox {string.Join(' ', args)} failed: {err}");
        return outText.Result + err;
    }
}
