/*
 * Checks how files below the content root are served over HTTP: full downloads, byte ranges,
 * resumed downloads, refused paths and missing files. Each HTTP test writes its files through
 * DevServerKit, starts a server on a free port and compares status, headers and body. Path escapes
 * are tested twice, once end to end over a raw socket and once directly against
 * ContentFiles.TryResolve, which needs no server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tools.Tests.DevServerTests;

public class ContentTests
{
    const string Digits = "0123456789";

    [Fact]
    public async Task FileIsServedWithItsLengthAndWithoutCaching()
    {
        await using var kit = new DevServerKit();
        var data = new byte[70_000];
        new Random(3).NextBytes(data);
        kit.Write("1.0.2/Bundles/Android/ui.ab", data);
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        // The query string must play no part in finding the file, or this request would miss
        // ui.ab.
        var resp = await http.GetAsync(s.HttpUrl + "/1.0.2/Bundles/Android/ui.ab?nocache=1");

        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(data.Length, resp.Content.Headers.ContentLength);
        Assert.True(resp.Headers.CacheControl.NoStore);
        Assert.Equal(data, await resp.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The file has 10 bytes, indexes 0 to 9. A suffix range of -3 gives 7-9, an end of 100 is cut
    /// to 9, and a start of 10 lies past the last byte and gives 416. Several ranges, a reversed
    /// range or an unknown unit are ignored, and the whole file comes back with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-3", 206, "0123", "bytes 0-3/10")]
    [InlineData("bytes=6-", 206, "6789", "bytes 6-9/10")]
    [InlineData("bytes=-3", 206, "789", "bytes 7-9/10")]
    [InlineData("bytes=8-100", 206, "89", "bytes 8-9/10")]
    [InlineData("bytes=10-", 416, "", "bytes */10")]
    [InlineData("bytes=0-1,4-5", 200, Digits, null)]
    [InlineData("bytes=5-2", 200, Digits, null)]
    [InlineData("items=0-1", 200, Digits, null)]
    public async Task RangeRequests(string range, int status, string body, string contentRange)
    {
        await using var kit = new DevServerKit();
        kit.Write("d.txt", Digits);
        var s = await kit.StartAsync();
        using var http = new HttpClient();
        var req = new HttpRequestMessage(HttpMethod.Get, s.HttpUrl + "/d.txt");
        // The typed Range header would refuse malformed values such as bytes=5-2, so the text is
        // added unchecked.
        req.Headers.TryAddWithoutValidation("Range", range);

        var resp = await http.SendAsync(req);

        Assert.Equal(status, (int)resp.StatusCode);
        Assert.Equal(body, await resp.Content.ReadAsStringAsync());
        Assert.Equal(contentRange, resp.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task InterruptedDownloadResumesFromWhereItStopped()
    {
        await using var kit = new DevServerKit();
        // Joins the numbers 0 to 4999 into 18,890 ASCII bytes, so a resume at the wrong offset
        // changes the digest.
        var data = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 5000).Select(i => i.ToString())));
        kit.Write("big.bin", data);
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        var head = new HttpRequestMessage(HttpMethod.Get, s.HttpUrl + "/big.bin") { Headers = { Range = new RangeHeaderValue(0, 999) } };
        var part1 = await (await http.SendAsync(head)).Content.ReadAsByteArrayAsync();
        // Range ends are inclusive: 0-999 yields 1000 bytes, so the length of the first part is
        // exactly the next offset, with no gap or overlap.
        var tail = new HttpRequestMessage(HttpMethod.Get, s.HttpUrl + "/big.bin") { Headers = { Range = new RangeHeaderValue(part1.Length, null) } };
        var part2 = await (await http.SendAsync(tail)).Content.ReadAsByteArrayAsync();

        Assert.Equal(DevServerKit.Md5(data), DevServerKit.Md5(part1.Concat(part2).ToArray()));
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/sub/..%2f..%2fsecret.txt")]
    [InlineData("/sub/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/sub\\..\\..\\secret.txt")]
    [InlineData("//secret.txt")]
    [InlineData("/%2fsecret.txt")]
    [InlineData("/sub/./../../secret.txt")]
    public async Task PathsLeavingTheContentRootAreRefused(string target)
    {
        await using var kit = new DevServerKit();
        kit.Write("sub/inside.txt", "inside");
        var s = await kit.StartAsync();

        // HttpClient would collapse the dot segments before sending, so the target goes out
        // through a raw socket. The secret file lies one level above the content root; any status
        // but 200 passes, as long as the secret is not in the reply.
        var (status, reply) = await DevServerKit.RawGet(s.HttpPort, target);

        Assert.NotEqual(200, status);
        Assert.DoesNotContain(DevServerKit.Secret, reply);
    }

    [Theory]
    [InlineData("/a/b.txt", true)]
    [InlineData("/a/..b", true)]
    [InlineData("/../x", false)]
    [InlineData("/a/../../x", false)]
    [InlineData("/a/./b", false)]
    [InlineData("/a\\..\\..\\x", false)]
    [InlineData("/a//b", false)]
    [InlineData("/a/b\u0000.txt", false)]
    [InlineData("", false)]
    [InlineData("/", false)]
    public void ResolverKeepsEveryPathBelowTheRoot(string path, bool allowed)
    {
        string root = Path.Combine(Path.GetTempPath(), "root");

        bool ok = global::DevServer.ContentFiles.TryResolve(root, path, out var full);

        Assert.Equal(allowed, ok);
        // The separator is part of the expected prefix, so a sibling folder such as root2 would
        // not pass as being inside root. A name like ..b is allowed because it only begins with
        // dots.
        if (ok) Assert.StartsWith(root + Path.DirectorySeparatorChar, full);
    }

    [Theory]
    [InlineData("/missing.txt")]
    [InlineData("/sub")]
    [InlineData("/sub/")]
    [InlineData("/")]
    public async Task UnknownPathsAndFoldersAreNotFound(string path)
    {
        await using var kit = new DevServerKit();
        kit.Write("sub/inside.txt", "inside");
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        var resp = await http.GetAsync(s.HttpUrl + path);

        Assert.True(resp.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, "got " + resp.StatusCode);
        // Shows that the folder and its file do exist, so the refusal above is about the path
        // asked for, and that the server still answers afterwards.
        Assert.Equal("inside", await http.GetStringAsync(s.HttpUrl + "/sub/inside.txt"));
    }
}
