/*
 * Checks that bodies posted to /auth/reportevent are stored unchanged and in order, each server in
 * its own SQLite file. Tests post through HttpClient, then read the rows back with the sqlite3
 * command, so the file itself is checked and not just the server's own view. Some also compare the
 * /auth/events listing or the in-process Events list, which must agree with the file.
 */
using System.Text;
using System.Text.Json;

namespace Tools.Tests.DevServerTests;

public class EventTests
{
    /// <summary>
    /// Indented output gives a body with line breaks, and the default encoder escapes quotes and
    /// non-ASCII text inside a value. A store that parsed and rewrote the JSON would therefore be
    /// likely to fail the exact comparison.
    /// </summary>
    static string Event(string name, string key, string value) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["device_id"] = "", ["app_version"] = "1.0.1", ["pkg_version"] = "1.0.0", ["player_id"] = "", ["server_id"] = "",
        ["event"] = name, ["key"] = key, ["value"] = value, ["device_os"] = "",
    }, new JsonSerializerOptions { WriteIndented = true });

    [Fact]
    public async Task EventsAreStoredInArrivalOrderInTheSqliteFile()
    {
        await using var kit = new DevServerKit();
        var s = await kit.StartAsync();
        using var http = new HttpClient();
        var posted = new[]
        {
            Event("custom_loss", "launchgame", "1"),
            Event("custom_loss", "login_process", """{"step":"55_resource_update_end ","failed_description":"超时"}"""),
            "not json at all",
            Event("connect_gate", "127.0.0.1", ""),
        };
        // Each post is awaited before the next, so arrival order equals array order.
        foreach (var body in posted)
            (await http.PostAsync(s.HttpUrl + "/auth/reportevent", DevServerKit.JsonBody(body))).EnsureSuccessStatusCode();

        var rows = DevServerKit.Sqlite(s.EventsPath, "SELECT id, path, body, event, key, received_at FROM events ORDER BY id");

        Assert.Equal(posted, rows.Select(r => r.GetProperty("body").GetString()));
        // The body that is not JSON is still accepted and kept, but its event and key columns are
        // null.
        Assert.Equal(new[] { "custom_loss", "custom_loss", null, "connect_gate" }, rows.Select(r => r.GetProperty("event").GetString()));
        Assert.Equal(new[] { "launchgame", "login_process", null, "127.0.0.1" }, rows.Select(r => r.GetProperty("key").GetString()));
        Assert.All(rows, r => Assert.Equal("/auth/reportevent", r.GetProperty("path").GetString()));
        var ids = rows.Select(r => r.GetProperty("id").GetInt64()).ToList();
        Assert.Equal(ids.OrderBy(i => i), ids);
        Assert.All(rows, r => Assert.True(DateTime.TryParse(r.GetProperty("received_at").GetString(), out _)));

        // The same list over HTTP and in process.
        using var doc = JsonDocument.Parse(await http.GetStringAsync(s.HttpUrl + "/auth/events"));
        Assert.Equal(posted, doc.RootElement.EnumerateArray().Select(e => e.GetProperty("body").GetString()));
        Assert.Equal(posted, s.Events.Select(e => e.Body));
    }

    [Fact]
    public async Task BodyThatIsNotUtf8IsKeptByteForByte()
    {
        await using var kit = new DevServerKit();
        var s = await kit.StartAsync();
        using var http = new HttpClient();
        // The bytes 0xff and 0xfe cannot occur in UTF-8, so a round trip through text would
        // replace them. The row must therefore be a blob, compared through hex().
        var bytes = new byte[] { 0x7b, 0xff, 0xfe, 0x00, 0x7d };

        (await http.PostAsync(s.HttpUrl + "/auth/reportevent", new ByteArrayContent(bytes))).EnsureSuccessStatusCode();

        var row = Assert.Single(DevServerKit.Sqlite(s.EventsPath, "SELECT typeof(body) AS t, hex(body) AS h FROM events"));
        Assert.Equal("blob", row.GetProperty("t").GetString());
        Assert.Equal(Convert.ToHexString(bytes), row.GetProperty("h").GetString());
        Assert.Equal(bytes, Assert.Single(s.Events).RawBody);
    }

    [Fact]
    public async Task TwoGatesOnDifferentPortsKeepSeparateEventFiles()
    {
        await using var kit = new DevServerKit();
        // Both servers share the kit's content and gate config; without these overrides they would
        // also share the default events file.
        var a = await kit.StartAsync(o => o.EventsPath = Path.Combine(kit.Dir, "a.db"));
        var b = await kit.StartAsync(o => o.EventsPath = Path.Combine(kit.Dir, "b.db"));
        using var http = new HttpClient();

        await http.PostAsync(a.HttpUrl + "/auth/reportevent", DevServerKit.JsonBody(Event("e", "to-a", "")));
        await http.PostAsync(b.HttpUrl + "/auth/reportevent", DevServerKit.JsonBody(Event("e", "to-b", "")));

        Assert.NotEqual(a.HttpPort, b.HttpPort);
        Assert.Equal("to-a", Assert.Single(DevServerKit.Sqlite(a.EventsPath, "SELECT key FROM events")).GetProperty("key").GetString());
        Assert.Equal("to-b", Assert.Single(DevServerKit.Sqlite(b.EventsPath, "SELECT key FROM events")).GetProperty("key").GetString());
    }

    [Fact]
    public async Task EventsSurviveARestartOnTheSameFile()
    {
        await using var kit = new DevServerKit();
        var first = await kit.StartAsync();
        using var http = new HttpClient();
        await http.PostAsync(first.HttpUrl + "/auth/reportevent", new StringContent("one", Encoding.UTF8));
        // The first server must be fully stopped before the second opens the same default
        // EventsPath.
        await first.StopAsync();

        var second = await kit.StartAsync();
        await http.PostAsync(second.HttpUrl + "/auth/reportevent", new StringContent("two", Encoding.UTF8));

        // The second process-side server never received "one", so seeing it first proves that
        // Events includes rows already in the file.
        Assert.Equal(new[] { "one", "two" }, second.Events.Select(e => e.Body));
    }
}
