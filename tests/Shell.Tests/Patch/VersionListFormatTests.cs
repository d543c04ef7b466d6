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
        Assert.Equal($"a={new string('0', 32)}=0\nb/x={new string('a', 32)}=12\n", text);
        Assert.Equal(FileVersionList.Compress(text), FileVersionList.Compress(text));
        var parsed = FileVersionList.parse("http://h/1.0.1", FileVersionList.Decompress(FileVersionList.Compress(text)));
        Assert.Equal(12, parsed["b/x"].Size);
        Assert.Equal("http://h/1.0.1/b/x", parsed["b/x"].Url);
        Assert.Equal(0, parsed["b/x"].Priority);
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
        var logs = LogTap.During(() =>
        {
            var map = FileVersionList.parse("", "two=fields\n\nfour=a=b=c\nok=m=1\n");
            Assert.Equal(new[] { "ok" }, map.Keys);
        });
        Assert.Contains(logs, l => l.Contains("Invalid file info: two"));
        Assert.Contains(logs, l => l.Contains("Invalid file info: four"));
    }

    [Theory]
    [InlineData("a=m=1\na=m=2")]
    [InlineData("a=m=12kb")]
    [InlineData("a=m=-1")]
    public void RepeatedNamesAndBadSizesFailTheParse(string content) =>
        Assert.Throws<FormatException>(() => FileVersionList.parse("", content));
}
