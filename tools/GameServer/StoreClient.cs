using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace GameServer;

/// <summary>A sign-in the dev server confirmed: its user id and account (empty for a guest).</summary>
public sealed record SignIn(string Uid, string Account);

/// <summary>An order as the dev server recorded it.</summary>
public sealed record StoreOrder(string OrderId, string Uid, string ProductId, string Outcome);

/// <summary>
/// Server-to-server questions to the dev server's SDK service: is this sign-in token real, and what is this order.
/// Only a loopback address is accepted, so a player's traffic never leaves the machine.
/// </summary>
public sealed class StoreClient : IDisposable
{
    private readonly HttpClient _http;

    public StoreClient(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"--dev-server needs an http URL, not '{baseUrl}'");
        if (!uri.IsLoopback) throw new ArgumentException($"--dev-server must be on this machine (127.0.0.1), not {uri.Host}");
        _http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(5) };
    }

    /// <summary>The sign-in of a token, or null when the dev server does not know it.</summary>
    public async Task<SignIn> Verify(string token)
    {
        var o = await Post("/sdk/verify", new JsonObject { ["token"] = token });
        return o == null ? null : new SignIn(Text(o, "uid"), Text(o, "account"));
    }

    /// <summary>The order, or null when the dev server has no such order.</summary>
    public async Task<StoreOrder> Order(string orderId)
    {
        var o = await Post("/sdk/order", new JsonObject { ["orderId"] = orderId });
        return o == null ? null : new StoreOrder(Text(o, "orderId"), Text(o, "uid"), Text(o, "productId"), Text(o, "outcome"));
    }

    private async Task<JsonObject> Post(string path, JsonObject body)
    {
        HttpResponseMessage r;
        try
        {
            r = await _http.PostAsJsonAsync(path, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new Refusal("store_unreachable", "the sign-in service does not answer: " + e.Message);
        }
        using (r)
        {
            if (r.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Unauthorized) return null;
            if (!r.IsSuccessStatusCode) throw new Refusal("store_unreachable", $"the sign-in service answered {(int)r.StatusCode}");
            return JsonNode.Parse(await r.Content.ReadAsStringAsync()) as JsonObject
                ?? throw new Refusal("store_unreachable", "the sign-in service answered no JSON object");
        }
    }

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string s) ? s : "";

    public void Dispose() => _http.Dispose();
}
