/*
 * Checks that packing compiles the game's .proto files into a descriptor set and stores it in the
 * Lua archive. Descriptor takes the set back out of a finished package, and protoc then decodes
 * it, so an outside tool judges the result. The failure case packs a good package first and then
 * packs a broken copy of the game onto the same target. The tests need protoc, sh and the standard
 * protobuf definitions under /usr/include.
 */
using System.IO.Compression;
using Corvane.Tools;
using Corvane.Net;
using Corvane.Utilities;

namespace Tools.Tests.PackerTests;

/// <summary>The game's .proto files become the descriptor set inside the protocol archive.</summary>
public sealed class ProtocolStepTests : IDisposable
{
    private readonly PackerKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static byte[] Descriptor(string package)
    {
        // The archive has to be stripped before ZipArchive can open it, since it is not stored as
        // a plain zip.
        var zip = Corvane.Utilities.Util.Strip(File.ReadAllBytes(Path.Combine(package, Packer.LuaArchiveName)));
        using var a = new ZipArchive(new MemoryStream(zip));
        using var s = a.GetEntry("gen/net/protocol.pb")!.Open();
        var ms = new MemoryStream();
        // The entry is a decompression stream that cannot report its length, so it is copied into
        // memory to get the bytes.
        s.CopyTo(ms);
        return ms.ToArray();
    }

    [Fact]
    public void The_sample_messages_are_compiled_into_the_archive_and_protoc_reads_them_back()
    {
        var package = _kit.Sub("p");
        PackerKit.Pack(PackerKit.SampleGame(), package);
        var pb = _kit.Sub("protocol.pb");
        File.WriteAllBytes(pb, Descriptor(package));
        // protoc itself decodes the set as google.protobuf.FileDescriptorSet.
        var psi = new System.Diagnostics.ProcessStartInfo("sh", new[] { "-c", $"protoc -I/usr/include --decode=google.protobuf.FileDescriptorSet google/protobuf/descriptor.proto < '{pb}'" })
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        Assert.Contains("name: \"game.proto\"", text);
        Assert.Contains("package: \"game\"", text);
        foreach (var m in new[] { "LoginReq", "LoginResp", "MoveReq", "UnitMoved", "ChatMsg", "Heartbeat" })
            Assert.Contains($"name: \"{m}\"", text);

        // The same input gives the same bytes.
        var again = _kit.Sub("q");
        PackerKit.Pack(PackerKit.SampleGame(), again);
        Assert.Equal(File.ReadAllBytes(Path.Combine(package, Packer.LuaArchiveName)), File.ReadAllBytes(Path.Combine(again, Packer.LuaArchiveName)));
    }

    [Fact]
    public void A_broken_proto_fails_the_pack_with_protoc_s_words_and_leaves_the_package_alone()
    {
        var game = _kit.CopyOfGame();
        // The type strin does not exist, so protoc rejects the file, and its message should quote
        // that word.
        File.WriteAllText(Path.Combine(game, "Protos", "bad.proto"), "syntax = \"proto3\"; message Bad { strin x = 1; }");
        var package = _kit.Sub("p");
        PackerKit.Pack(PackerKit.SampleGame(), package);
        var before = PackerKit.Snapshot(package);
        // The library call reports failure by throwing PackException; the exit code 1 seen
        // elsewhere belongs to the command line.
        var e = Assert.Throws<PackException>(() => PackerKit.Pack(game, package));
        Assert.Contains("protoc failed on Protos/", e.Message);
        Assert.Contains("strin", e.Message);
        Assert.Equal(before.Keys, PackerKit.Snapshot(package).Keys);
    }
}
