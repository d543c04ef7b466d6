using System.Diagnostics;
using System.Text;
using Corvane.Utilities;

namespace Shell.Tests.Util;

/// <summary>Runs a command of the system (gzip, unzip, md5sum, ip) and returns its standard output.</summary>
internal static class ExternalTool
{
    public static string Run(string file, params string[] args) => Encoding.UTF8.GetString(RunBytes(file, null, args));

    public static string Run(string file, byte[] stdin, params string[] args) => Encoding.UTF8.GetString(RunBytes(file, stdin, args));

    /// <summary>Standard output as raw bytes; <paramref name="stdin"/> (if any) is fed to the command.</summary>
    public static byte[] RunBytes(string file, byte[] stdin, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin != null,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        var output = p.StandardOutput.BaseStream.CopyToAsync(ms);
        if (stdin != null)
        {
            p.StandardInput.BaseStream.Write(stdin);
            p.StandardInput.Close();
        }
        output.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {p.ExitCode}: {err.Result}");
        return ms.ToArray();
    }
}
