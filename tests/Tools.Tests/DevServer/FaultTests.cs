/*
 * Checks the faults the server can inject: fixed statuses, dropped connections, corrupted or
 * replaced bodies and delays. Rules come from the gate config file, from AddFaults in process or
 * from a POST to /_dev/faults, and may be limited by a count of times. Tests make real requests
 * and compare what the client sees; some then call WaitForRequestsAsync to check what the server
 * recorded about each request, such as Fault, Aborted and Bytes.
 */
using System.Net;
using System.Text.Json;
using DevServer;

namespace Tools.Tests.DevServerTests;

public class FaultTests
{
    static byte[] SomeBytes(int n)
    {
        var data = new byte[n];
        // The length doubles as the seed, so a given size yields the same bytes on every run.
        new Random(n).NextBytes(data);
        return data;
    }

    [Fact]
    public async Task StatusFaultAppliesOnlyTheGivenNumberOfTimes()
    {
        await using var kit = new DevServerKit();
        kit.WriteGateConfig("""{ "faults": [ { "path": "/auth/speedtest", "status": 503, "times": 2 } ] }""");
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        var codes = new List<int>();
        for (int i = 0; i < 4; i++) codes.Add((int)(await http.GetAsync(s.HttpUrl + "/auth/speedtest")).StatusCode);

        Assert.Equal(new[] { 503, 503, 200, 200 }, codes);
        // Of the four recorded requests only the first two used up the rule, so only they carry a
        // Fault.
        Assert.Equal(2, (await s.WaitForRequestsAsync(4)).Count(r => r.Fault != null));
    }

    [Fact]
    public async Task DroppedConnectionTruncatesTheBodyThenRetrySucceeds()
    {
        await using var kit = new DevServerKit();
        var data = SomeBytes(200_000);
        kit.Write("1.0.2/Bundles/Android/map.ab", data);
        kit.WriteGateConfig("""{ "faults": [ { "prefix": "/1.0.2/", "dropAfterBytes": 1000, "times": 1 } ] }""");
        var s = await kit.StartAsync();
        using var http = new HttpClient();
        string url = s.HttpUrl + "/1.0.2/Bundles/Android/map.ab";

        // Returning at the headers lets the test see the full promised length of 200,000. With
        // default buffering GetAsync itself would throw, and neither the header nor the partial
        // body could be checked.
        var resp = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(data.Length, resp.Content.Headers.ContentLength);
        var received = new MemoryStream();
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => resp.Content.CopyToAsync(received));
        Assert.IsAssignableFrom<IOException>(e.InnerException);
        // Exactly dropAfterBytes bytes arrive before the break, far short of the announced length.
        Assert.Equal(1000, received.Length);

        // The rule had times 1 and is now spent, so the same url delivers the whole file.
        Assert.Equal(data, await http.GetByteArrayAsync(url));
        var served = await s.WaitForRequestsAsync(2);
        // The record counts bytes actually sent: 1000 for the aborted request, the full length for
        // the retry.
        Assert.Contains(served, r => r.Aborted && r.Bytes == 1000);
        Assert.Contains(served, r => !r.Aborted && r.Bytes == data.Length);
    }

    [Fact]
    public async Task DropBeforeAnyByteFailsTheRequest()
    {
        await using var kit = new DevServerKit();
        kit.WriteGateConfig("""{ "faults": [ { "path": "/auth/checkupdate", "dropAfterBytes": 0 } ] }""");
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        // PostAsync buffers the whole reply by default, so the break surfaces from the call itself
        // and no separate body read is needed.
        await Assert.ThrowsAsync<HttpRequestException>(() =>
            http.PostAsync(s.HttpUrl + "/auth/checkupdate", DevServerKit.JsonBody("""{"device_id":"d","version":"1.0.0"}""")));
    }

    [Fact]
    public async Task FlipGivesSameLengthAndAnotherDigest()
    {
        await using var kit = new DevServerKit();
        var data = SomeBytes(5000);
        kit.Write("f.bin", data);
        kit.WriteGateConfig("""{ "faults": [ { "path": "/f.bin", "corrupt": "flip" } ] }""");
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        var got = await http.GetByteArrayAsync(s.HttpUrl + "/f.bin");

        Assert.Equal(data.Length, got.Length);
        Assert.NotEqual(DevServerKit.Md5(data), DevServerKit.Md5(got));
        // Flip inverts every bit of every byte, so 0x0F becomes 0xF0. The length stays the same
        // while the digest changes, which only a content check can notice.
        Assert.Equal(data.Select(b => (byte)~b), got);
    }

    [Fact]
    public async Task BodyFaultReplacesTheAnswer()
    {
        await using var kit = new DevServerKit();
        kit.WriteGateConfig("""{ "faults": [ { "path": "/auth/checkupdate", "body": "<html>proxy error</html>" } ] }""");
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        var resp = await http.PostAsync(s.HttpUrl + "/auth/checkupdate", DevServerKit.JsonBody("{}"));

        // The rule sets no status, so the replacement body goes out with 200 and looks like a
        // success until it is parsed.
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("<html>proxy error</html>", await resp.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task DelayedRequestIsStillAnswered()
    {
        await using var kit = new DevServerKit();
        var s = await kit.StartAsync();
        // Added in process, without a gate config file. Times 1 means just one of the two requests
        // below is delayed.
        s.AddFaults(new FaultRule { Path = "/auth/speedtest", DelayMs = 200, Times = 1 });
        using var http = new HttpClient();

        Assert.Equal("ok", await http.GetStringAsync(s.HttpUrl + "/auth/speedtest"));
        Assert.Equal("ok", await http.GetStringAsync(s.HttpUrl + "/auth/speedtest"));

        var served = await s.WaitForRequestsAsync(2);
        // Elapsed time is not measured; the delay is confirmed through the text in the request
        // record.
        Assert.Equal(1, served.Count(r => r.Fault?.Contains("delay=200ms") == true));
    }

    [Fact]
    public async Task FaultsSetAndClearedAtRuntimeOverHttp()
    {
        await using var kit = new DevServerKit();
        kit.Write("a.txt", "A");
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        // An empty rule matches every path, yet the /_dev/ endpoints stay usable.
        var set = await http.PostAsync(s.HttpUrl + "/_dev/faults", DevServerKit.JsonBody("""[ { "status": 500 } ]"""));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(s.HttpUrl + "/a.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(s.HttpUrl + "/auth/speedtest")).StatusCode);

        using (var listed = JsonDocument.Parse(await http.GetStringAsync(s.HttpUrl + "/_dev/faults")))
            Assert.Equal(2, listed.RootElement.GetProperty("runtime")[0].GetProperty("hits").GetInt32());

        Assert.Equal(HttpStatusCode.OK, (await http.DeleteAsync(s.HttpUrl + "/_dev/faults")).StatusCode);
        Assert.Equal("A", await http.GetStringAsync(s.HttpUrl + "/a.txt"));

        // A status given as text is refused with 400 instead of being stored as a rule.
        var bad = await http.PostAsync(s.HttpUrl + "/_dev/faults", DevServerKit.JsonBody("""[ { "status": "soon" } ]"""));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task RewritingTheFileFaultsStartsTheirCountsAnew()
    {
        await using var kit = new DevServerKit();
        // The same text is written twice on purpose. After the first 502 the rule is spent;
        // writing {} removes it, and writing it back must bring a fresh count, so 502 appears once
        // more and then 200.
        const string once = """{ "faults": [ { "path": "/auth/speedtest", "status": 502, "times": 1 } ] }""";
        kit.WriteGateConfig(once);
        var s = await kit.StartAsync();
        using var http = new HttpClient();
        async Task<int> Hit() => (int)(await http.GetAsync(s.HttpUrl + "/auth/speedtest")).StatusCode;

        Assert.Equal(502, await Hit());
        Assert.Equal(200, await Hit());

        kit.WriteGateConfig("{}");
        Assert.Equal(200, await Hit());
        kit.WriteGateConfig(once);
        Assert.Equal(502, await Hit());
        Assert.Equal(200, await Hit());
    }
}
