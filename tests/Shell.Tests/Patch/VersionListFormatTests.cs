/*
 * Checks the version list's text form, one name=MD5=size line per file, and the gzip body that
 * carries it. Format and Compress build input for parse, Decompress and UnzipList, and the damaged
 * bodies are cut or altered copies of a good one. Damaged gzip must raise InvalidDataException,
 * and repeated names or bad sizes FormatException, while a line with the wrong number of fields is
 * logged and passed over.
 */
using Corvane.Patch;
using Engine.Core;
using Corvane.Formats;
using Corvane.Net;
using TestKit;

namespace Shell.Tests.Patch;

// One test reads the log, which the level set by other tests would filter.
[Collection("Engine")]
public sealed class VersionListFormatTests
{
    [Fact]
    public void ListsRoundTripThroughGzip()
    {
        var files = new[] { new FileVersion("b/x", new string('a', 32), 12), new FileVersion("a", new string('0', 32), 0) };
        var text = FileVersionList.Format(files);
        // The input has b/x first, so the expected text also shows that Format sorts by name.
        Assert.Equal($"a={new string('0', 32)}=0\nb/x={new string('a', 32)}=12\n", text);
        // Equal input must give equal bytes, so nothing that varies between calls, such as a time
        // in the gzip header, may enter the body.
        Assert.Equal(FileVersionList.Compress(text), FileVersionList.Compress(text));
        var parsed = FileVersionList.parse("http://h/1.0.1", FileVersionList.Decompress(FileVersionList.Compress(text)));
        Assert.Equal(12, parsed["b/x"].Size);
        Assert.Equal("http://h/1.0.1/b/x", parsed["b/x"].Url);
        Assert.Equal(0, parsed["b/x"].Priority);
    }

    private static readonly byte[] Whole = FileVersionList.Compress(string.Concat(Enumerable.Range(0, 3000).Select(i => $"f{i}={i * 7919:x32}={i}\n")));

    public static TheoryData<string, byte[], string> Damaged()
    {
        var badCrc = (byte[])Whole.Clone();
        // A gzip member ends in eight bytes, the CRC-32 and then the inflated length, so ^6 falls
        // in the CRC and ^2 in the length.
        badCrc[^6] ^= 1;
        var badSize = (byte[])Whole.Clone();
        badSize[^2] ^= 1;
        return new()
        {
            { "empty", Array.Empty<byte>(), "not a gzip file" },
            { "the first 60 %", Whole[..(Whole.Length * 6 / 10)], "cut off" },
            { "no trailer", Whole[..^8], "cut off" },
            { "half a trailer", Whole[..^3], "cut off" },
            { "a wrong CRC", badCrc, "bad CRC-32" },
            { "a wrong size", badSize, "inflates to" },
            { "bytes after the trailer", Whole.Concat(new byte[] { 1, 2, 3 }).ToArray(), "cut off" },
            { "a second member cut off", Whole.Concat(Whole[..40]).ToArray(), "cut off" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_list_that_is_not_whole_gzip_is_unreadable_and_says_why(string why, byte[] body, string message)
    {
        var e = Record.Exception(() => FileVersionList.UnzipList(body));
        Assert.True(e is InvalidDataException, $"{why}: {e?.GetType().Name ?? "read as a list"}");
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_list_of_several_gzip_members_is_read_whole_as_gzip_reads_it()
    {
        // An empty member sits in the middle: a reader that takes zero bytes for the end would
        // lose the b line.
        var body = FileVersionList.Compress("a=m=1\n").Concat(FileVersionList.Compress("")).Concat(FileVersionList.Compress("b=n=2\n")).ToArray();
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, body);
            using var gzip = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("gzip", $"-dc {path}") { RedirectStandardOutput = true });
            // Read before waiting: a child blocked on a full pipe would never exit.
            var oracle = gzip.StandardOutput.ReadToEnd();
            gzip.WaitForExit();
            Assert.Equal("a=m=1\nb=n=2\n", oracle);
            Assert.Equal(oracle, FileVersionList.UnzipList(body));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("<html>sign in to the hotel wifi</html>")]
    [InlineData("")]
    public void A_body_that_is_not_gzip_is_named_so(string body)
    {
        var e = Assert.Throws<InvalidDataException>(() => FileVersionList.UnzipList(System.Text.Encoding.UTF8.GetBytes(body)));
        Assert.Equal("the version list is not a gzip file", e.Message);
    }

    [Theory]
    [InlineData("f=abc=17\r", 17L)]
    [InlineData("f=abc= 17 ", 17L)]
    [InlineData("f=abc=", 0L)]
    public void SizesAllowSurroundingBlanksAndEmptyMeansZero(string line, long size) =>
        Assert.Equal(size, FileVersionList.parse("", line)["f"].Size);

    [Fact]
    public void LinesWithOtherFieldCountsAreSkippedAndLogged()
    {
        // Splitting at = gives two fields for the first line and four for the third, so both are
        // dropped and ok, with three, stays.
        var logs = LogTap.During(() =>
        {
            var map = FileVersionList.parse("", "two=fields\n\nfour=a=b=c\nok=m=1\n");
            Assert.Equal(new[] { "ok" }, map.Keys);
        });
        Assert.Contains(logs, l => l.Contains("Invalid file info: two"));
        Assert.Contains(logs, l => l.Contains("Invalid file info: four"));
    }

    /// <summary>
    /// Unlike a wrong field count, these fail the whole list: one repeated name, or one size that
    /// is not a plain non-negative number, is enough.
    /// </summary>
    [Theory]
    [InlineData("a=m=1\na=m=2")]
    [InlineData("a=m=12kb")]
    [InlineData("a=m=-1")]
    public void RepeatedNamesAndBadSizesFailTheParse(string content) =>
        Assert.Throws<FormatException>(() => FileVersionList.parse("", content));
}
