/*
 * Checks what the dev server's gate answers to an update check, and which gate configs it rejects.
 * Most tests fill a DevServerKit with published versions and a config, start a server, post a JSON
 * request and compare the reply. The rejection test calls the config parser directly and needs no
 * server. Replies are compared as text, so the order of fields and the absence of a field count as
 * much as the values.
 */
using System.Net;
using DevServer;
using Corvane.Net;

namespace Tools.Tests.DevServerTests;

public class GateTests
{
    /// <summary>
    /// The device entries are named after what they show. updateType is given as a name, a number
    /// or "auto", and a device's own values win over the default and over the top-level country.
    /// "fields" has the last word on the reply: a text replaces or adds a field, and null removes
    /// it.
    /// </summary>
    const string Rules = """
    {
      "default": { "updateType": "auto" },
      "devices": {
        "force":  { "updateType": "ForceUpdate" },
        "pre":    { "updateType": 2, "preDownload": "none" },
        "pinned": { "updateType": "HotUpdate", "target": "1.0.2", "server": "s2", "enterQueue": "1" },
        "fixed":  { "fields": { "target": "9.9.9", "updateType": null, "extra": "x" } },
        "here":   { "country": "CN" }
      },
      "whiteList": [ "white" ],
      "country": "US"
    }
    """;

    /// <summary>
    /// Each row holds device id, client version and the whole expected reply. In the replies
    /// updateType is a digit in a string: 0 no update, 1 forced, 2 as set for "pre", 3 hot update.
    /// For "fixed", client 1.0.1 would get "3" and target 1.0.3 by the default rule; its fields
    /// drop updateType, put 9.9.9 in place of the target and append extra. For "pre", preDownload
    /// "none" leaves the announcement of 1.1.0 out.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // auto: older client -> hot update to the newest published version; the newer pre-release set is announced
        { "d", "1.0.1", """{"isWhiteDevice":"false","updateType":"3","target":"1.0.3","preDownload":"1.1.0","country":"US"}""" },
        { "d", "1.0.3", """{"isWhiteDevice":"false","updateType":"0","target":"1.0.3","preDownload":"1.1.0","country":"US"}""" },
        // numeric order: 1.0.10 is newer than 1.0.3
        { "d", "1.0.10", """{"isWhiteDevice":"false","updateType":"0","target":"1.0.3","preDownload":"1.1.0","country":"US"}""" },
        { "white", "1.0.3", """{"isWhiteDevice":"true","updateType":"0","target":"1.0.3","preDownload":"1.1.0","country":"US"}""" },
        { "force", "1.0.3", """{"isWhiteDevice":"false","updateType":"1","target":"1.0.3","preDownload":"1.1.0","country":"US"}""" },
        { "pre", "1.0.1", """{"isWhiteDevice":"false","updateType":"2","target":"1.0.3","country":"US"}""" },
        { "pinned", "1.0.1", """{"isWhiteDevice":"false","updateType":"3","target":"1.0.2","server":"s2","enterQueue":"1","preDownload":"1.1.0","country":"US"}""" },
        { "fixed", "1.0.1", """{"isWhiteDevice":"false","target":"9.9.9","preDownload":"1.1.0","country":"US","extra":"x"}""" },
        { "here", "1.0.3", """{"isWhiteDevice":"false","updateType":"0","target":"1.0.3","preDownload":"1.1.0","country":"CN"}""" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task CheckUpdateAnswersPerRule(string device, string version, string expected)
    {
        await using var kit = new DevServerKit();
        kit.PublishHot("1.0.2");
        kit.PublishHot("1.0.3");
        kit.PublishPre("1.1.0");
        kit.PublishPre("1.0.1"); // older than the target: never announced
        // Were this folder counted, 1.0.9 would be the newest version and the rows that expect
        // target 1.0.3 would fail.
        kit.Write("1.0.9/readme.txt", "not a version folder without its list");
        kit.WriteGateConfig(Rules);
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        // With two dollar signs, single braces are plain JSON and only the doubled ones insert
        // device and version.
        var resp = await http.PostAsync(s.HttpUrl + "/auth/checkupdate", DevServerKit.JsonBody(
            $$"""{"device_id":"{{device}}","device_os":"Android","version":"{{version}}","pkg_version":"1.0.0","identifier":"com.corvane.game"}"""));

        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(expected, await resp.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task NothingPublishedAnswersNoUpdateWithTheClientsVersion()
    {
        await using var kit = new DevServerKit();
        // Without a config and without versions there is no target to offer, so the reply echoes
        // the client's own version and has neither preDownload nor country.
        var s = await kit.StartAsync(o => o.GateConfigPath = null);
        using var http = new HttpClient();

        var body = await (await http.PostAsync(s.HttpUrl + "/auth/checkupdate",
            DevServerKit.JsonBody("""{"device_id":"d","version":"1.2.3"}"""))).Content.ReadAsStringAsync();

        Assert.Equal("""{"isWhiteDevice":"false","updateType":"0","target":"1.2.3"}""", body);
    }

    [Fact]
    public async Task VersionRootSelectsTheFolderHoldingTheVersions()
    {
        await using var kit = new DevServerKit();
        // The list lies in a Windows folder and the request names no device_os, so a list for that
        // platform is enough to make the version count as published.
        kit.Write("develop/2.0.0/Bundles/Windows/version_list", "x");
        kit.WriteGateConfig("""{ "versionRoot": "develop" }""");
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        var body = await (await http.PostAsync(s.HttpUrl + "/auth/checkupdate",
            DevServerKit.JsonBody("""{"device_id":"d","version":"1.0.0"}"""))).Content.ReadAsStringAsync();

        Assert.Equal("""{"isWhiteDevice":"false","updateType":"3","target":"2.0.0"}""", body);
    }

    /// <summary>
    /// One server runs through all four configs. The client at 1.0.1 is older than the published
    /// 1.0.5, so "auto" would answer 3, and each valid config before the last gives something else;
    /// every change in the reply thus proves that the file was read again.
    /// </summary>
    [Fact]
    public async Task GateConfigIsReReadWhenRewrittenAndABrokenRewriteKeepsTheLastGoodOne()
    {
        await using var kit = new DevServerKit();
        kit.PublishHot("1.0.5");
        kit.WriteGateConfig("""{ "default": { "updateType": "NoUpdate" } }""");
        var s = await kit.StartAsync();
        using var http = new HttpClient();
        async Task<string> Ask() => await (await http.PostAsync(s.HttpUrl + "/auth/checkupdate",
            DevServerKit.JsonBody("""{"device_id":"d","version":"1.0.1"}"""))).Content.ReadAsStringAsync();

        Assert.Contains("\"updateType\":\"0\"", await Ask());

        kit.WriteGateConfig("""{ "default": { "updateType": "ForceUpdate" } }""");
        Assert.Contains("\"updateType\":\"1\"", await Ask());

        // "Sideways" is no update type. The answer stays 1, where a fall back to "auto" would give
        // 3.
        kit.WriteGateConfig("""{ "default": { "updateType": "Sideways" } }""");
        Assert.Contains("\"updateType\":\"1\"", await Ask());

        // A valid file after the broken one is taken up again, so the failure did not stop the
        // re-reading.
        kit.WriteGateConfig("""{ "default": { "updateType": "auto" } }""");
        Assert.Contains("\"updateType\":\"3\"", await Ask());
    }

    /// <summary>
    /// The first body is not JSON at all; the second is valid JSON but an array where an object is
    /// needed. Both must end as status 400.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public async Task MalformedCheckUpdateRequestIsABadRequest(string body)
    {
        await using var kit = new DevServerKit();
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        var resp = await http.PostAsync(s.HttpUrl + "/auth/checkupdate", DevServerKit.JsonBody(body));

        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
    }

    /// <summary>
    /// The second value is a piece of the message that must name the culprit: a number outside
    /// 0..3, an unknown key (rejected, not ignored), an unknown kind of corruption, a count of
    /// zero, and a top level that is no object.
    /// </summary>
    [Theory]
    [InlineData("""{ "default": { "updateType": 7 } }""", "0..3")]
    [InlineData("""{ "defaults": {} }""", "defaults")]
    [InlineData("""{ "faults": [ { "corrupt": "shuffle" } ] }""", "corrupt")]
    [InlineData("""{ "faults": [ { "times": 0 } ] }""", "times")]
    [InlineData("""[]""", "object")]
    public void BadGateConfigIsRejectedWithItsReason(string json, string mentioned)
    {
        // Assert.Throws accepts this exact type only, so a JSON or cast exception that slips out
        // of the parser fails the row.
        var e = Assert.Throws<FormatException>(() => GateConfigFile.Parse(json));
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public async Task SpeedTestAnswersOk()
    {
        await using var kit = new DevServerKit();
        var s = await kit.StartAsync();
        using var http = new HttpClient();

        // GetStringAsync throws on a status that is no success, so this line checks the status as
        // well as the text.
        Assert.Equal("ok", await http.GetStringAsync(s.HttpUrl + "/auth/speedtest"));
    }
}
