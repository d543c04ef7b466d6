/*
 * Checks the MD5 and Base64 helpers of Util against published digests, the md5sum command and
 * hand-made byte arrays. Text and byte tests need no set-up, while those that hash files form a
 * second class that owns a LogWorld and writes below its root.
 */
using System.Text;
using Shell.Tests.Diagnostics;
using U = Corvane.Utilities.Util;
using Corvane.Utilities;

namespace Shell.Tests.Util;

public sealed class UtilDigestTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5_of_known_vectors(string text, string hex)
    {
        Assert.Equal(hex, U.md5(text));
        Assert.Equal(hex, U.MD5ForBytes(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Md5_of_text_hashes_its_utf8_bytes() =>
        Assert.Equal(U.MD5ForBytes(new byte[] { 0xE4, 0xB8, 0xAD }), U.md5("中"));

    [Fact]
    public void A_digest_starting_with_byte_0x0a_keeps_its_leading_zero()
    {
        // Roughly one digest in 256 begins with this byte, so 100,000 candidates are ample.
        // Formatting without padding would print "a" instead of "0a" and give 31 characters.
        var input = Enumerable.Range(0, 100_000).Select(i => Encoding.ASCII.GetBytes(i.ToString()))
            .First(b => System.Security.Cryptography.MD5.HashData(b)[0] == 0x0A);
        var expected = ExternalTool.Run("md5sum", input).Split(' ')[0];
        Assert.StartsWith("0a", expected);
        Assert.Equal(expected, U.MD5ForBytes(input));
    }

    [Fact]
    public void MD5Path_records_the_reverse_mapping()
    {
        // The random name ensures that no earlier call can have recorded this path already.
        var path = "Lua/" + Guid.NewGuid().ToString("N") + ".lua";
        var hash = U.MD5Path(path);
        Assert.Equal(U.md5(path), hash);
        Assert.Equal(hash, U.MD5Path(path));
        Assert.Equal(path, U.MD5ToPath(hash));
        // A hash that was never recorded comes back unchanged.
        Assert.Equal("00000000000000000000000000000000", U.MD5ToPath("00000000000000000000000000000000"));
    }

    /// <summary>
    /// The sample uses both "+" and "/", which the URL-safe alphabet replaces. "+/8A" gives FB FF
    /// 00, and "QQ==" gives the single byte 41.
    /// </summary>
    [Fact]
    public void FromBase64String_decodes_standard_base64() =>
        Assert.Equal(new byte[] { 0xFB, 0xFF, 0x00, 0x41 }, U.FromBase64String("+/8AQQ=="));
}

[Collection("Engine")]
public sealed class UtilDigestFileTests : IDisposable
{
    private readonly LogWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(1_000_003)]
    public void Md5file_agrees_with_md5sum(int size)
    {
        var path = Path.Combine(_w.Root, $"data-{size}.bin");
        var bytes = new byte[size];
        // Seeding with the size makes the content repeatable. The sizes cover an empty file, one
        // byte, a round block and an odd length that can't end on an even buffer boundary.
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        var expected = ExternalTool.Run("md5sum", path).Split(' ')[0];
        Assert.Equal(expected, U.md5file(path));
    }

    [Fact]
    public void Md5file_of_a_missing_file_is_empty() =>
        Assert.Equal("", U.md5file(Path.Combine(_w.Root, "none.bin")));
}
