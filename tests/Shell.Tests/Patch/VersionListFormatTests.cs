using Corvane.Patch;
using Engine.Core;
using Corvane.Formats;

namespace Shell.Tests.Patch;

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
    [InlineData("f=abc=17\r", 17L)]
    [InlineData("f=abc= 17 ", 17L)]
    [InlineData("f=abc=", 0L)]
    public void SizesAllowSurroundingBlanksAndEmptyMeansZero(string line, long size) =>
        Assert.Equal(size, FileVersionList.parse("", line)["f"].Size);

    [Fact]
    public void LinesWithOtherFieldCountsAreSkippedAndLogged()
    {
        var logs = new List<string>();
        LogCallback cb = (c, _, _) => { lock (logs) logs.Add(c); };
        Application.logMessageReceivedThreaded += cb;
        try
        {
            var map = FileVersionList.parse("", "two=fields\n\nfour=a=b=c\nok=m=1\n");
            Assert.Equal(new[] { "ok" }, map.Keys);
        }
        finally
        {
            Application.logMessageReceivedThreaded -= cb;
        }
        lock (logs)
        {
            Assert.Contains(logs, l => l.Contains("Invalid file info: two"));
            Assert.Contains(logs, l => l.Contains("Invalid file info: four"));
        }
    }

    [Theory]
    [InlineData("a=m=1\na=m=2")]
    [InlineData("a=m=12kb")]
    [InlineData("a=m=-1")]
    public void RepeatedNamesAndBadSizesFailTheParse(string content) =>
        Assert.Throws<FormatException>(() => FileVersionList.parse("", content));
}
