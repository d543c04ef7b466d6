/*
 * Runs protoc over the authoring folder's .proto files and offers the result as one more archive
 * entry. Compile writes the descriptor to a temporary file and returns its path, so the caller
 * owns that file and must pass the result to Cleanup once the archive has been written. When
 * Compile throws, the caller gets no path to clean up.
 */
using System.Diagnostics;

namespace Corvane.Tools;

/// <summary>
/// Compiles the game's network messages (Protos/*.proto of the authoring folder) with the system's protoc into the
/// descriptor set the client loads from the protocol archive as "gen/net/protocol.pb".
/// </summary>
internal static class ProtocolStep
{
    public const string ProtosDir = "Protos";
    public const string DescriptorEntry = "gen/net/protocol.pb";

    /// <summary>The descriptor as an archive file (entry name, temporary file), or null when the game has no .proto files.</summary>
    public static (string rel, string full)? Compile(string game, List<(string rel, string full)> archiveFiles, TextWriter log)
    {
        var dir = Path.Combine(game, ProtosDir);
        // Ordinal sorting gives protoc the same order on each run, whatever order the file system
        // lists.
        var protos = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.proto", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        if (protos.Length == 0) return null;
        // Checked before protoc runs, so this refusal leaves no temporary file behind.
        if (archiveFiles.Any(f => f.rel == DescriptorEntry))
            throw new PackException($"both {ProtosDir}/ and {Packer.LuaScriptsDir}/{DescriptorEntry} give the protocol descriptor; keep one");

        // Process id plus GUID keeps simultaneous runs from sharing an output file.
        var output = Path.Combine(Path.GetTempPath(), $"corvane-protocol-{Environment.ProcessId}-{Guid.NewGuid():N}.pb");
        var psi = new ProcessStartInfo("protoc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--proto_path=" + dir);
        // Puts imported files into the set too, so the descriptor can be resolved on its own.
        psi.ArgumentList.Add("--include_imports");
        psi.ArgumentList.Add("--descriptor_set_out=" + output);
        foreach (var p in protos) psi.ArgumentList.Add(p);
        Process proc;
        try
        {
            proc = Process.Start(psi) ?? throw new PackException("protoc could not be started");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new PackException($"protoc is needed to compile {ProtosDir}/*.proto (Debian: protobuf-compiler)");
        }
        using (proc)
        {
            // Standard error is drained in the background while standard output is read; reading
            // them one after the other could deadlock once protoc fills the unread pipe.
            var err = proc.StandardError.ReadToEndAsync();
            proc.StandardOutput.ReadToEnd();
            proc.WaitForExit();
            if (proc.ExitCode != 0)
            {
                // A failed delete is swallowed so that protoc's own message is the error reported.
                try { File.Delete(output); } catch (IOException) { }
                throw new PackException($"protoc failed on {ProtosDir}/: {err.Result.Trim()}");
            }
        }
        log?.WriteLine($"protocol: {protos.Length} .proto files -> {DescriptorEntry}");
        return (DescriptorEntry, output);
    }

    public static void Cleanup((string rel, string full)? compiled)
    {
        // Null is what Compile returns without .proto files, so callers need no check.
        if (compiled == null) return;
        try { File.Delete(compiled.Value.full); } catch (IOException) { }
    }
}
