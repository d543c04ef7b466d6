/*
 * Checks the byte helpers of Util with fixed expectations: Escape and Strip must cancel each other
 * out, the hash must give known numbers, and the filler bytes derived from a bundle name must
 * agree with the offset reported for it.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Utilities;

namespace Shell.Tests.Util;

public sealed class UtilBytesTests
{
    [Fact]
    public void StripUndoesEscapeAndLeavesPlainDataAlone()
    {
        var zip = new MemoryStream();
        // The archive writes its directory of entries when it is disposed, so the block must end
        // before ToArray; the last argument keeps the memory stream open for that call.
        using (var a = new ZipArchive(zip, ZipArchiveMode.Create, true))
        using (var s = a.CreateEntry("gen/net/protocol.pb").Open())
            s.Write("descriptor"u8);
        var plain = zip.ToArray();

        var dressed = Corvane.Utilities.Util.Escape(plain);
        Assert.NotEqual(plain, dressed);
        Assert.Equal(plain, Corvane.Utilities.Util.Strip(dressed));
        Assert.Same(plain, Corvane.Utilities.Util.Strip(plain));           // not dressed: returned unchanged
        using var read = new ZipArchive(new MemoryStream(Corvane.Utilities.Util.Strip(dressed)));
        Assert.Equal("gen/net/protocol.pb", Assert.Single(read.Entries).FullName);

        var empty = Array.Empty<byte>();
        Assert.Same(empty, Corvane.Utilities.Util.Escape(empty));
        Assert.Empty(Corvane.Utilities.Util.escape(empty));
    }

    [Theory]
    [InlineData("abc", 482950588)]
    [InlineData("", -1421968373)]
    public void TheHashIsFnv1aWithAFinalMix(string text, int expected) =>
        Assert.Equal(expected, Corvane.Utilities.Util.ComputeHash(Encoding.ASCII.GetBytes(text)));

    [Theory]
    [InlineData("Linux", "1b")]
    [InlineData("confs", "1b43565882e40a")]
    [InlineData("ldt/main", "1b43")]
    [InlineData("dynamicres/hero", "1b43565889ee16")]
    [InlineData("ui/big/hero.png", "1b43565889ee16")]          // folder and extension do not count
    [InlineData("", "")]
    public void TheFillerIsALeadingPartOfTheDressedFileName(string bundle, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(Corvane.Utilities.Util.NameBytes(bundle)));
        // Two hex digits stand for one byte, so the offset equals the filler's length:
        // "1b43565882e40a" has 14 digits and gives 7, and an empty name gives 0.
        Assert.Equal((ulong)hex.Length / 2, Corvane.Utilities.Util.Offset(bundle));
    }
}
