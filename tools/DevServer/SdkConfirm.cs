using System.Globalization;
using System.Text.Json.Nodes;

namespace DevServer;

// What a game server asks the SDK service, server to server: is this sign-in token live, and what became of an order.
sealed partial class SdkService
{
    // POST /sdk/verify {"token"} -> {"uid", "account"} (account empty for a guest), 401 for a token it did not issue.
    (int, JsonObject) Verify(JsonObject body)
    {
        var uid = UidOf(body);
        if (uid == null) return (401, Error("401", "unknown token"));
        return (200, new JsonObject { ["uid"] = uid, ["account"] = UserAccount(uid) ?? "" });
    }

    // POST /sdk/order {"orderId"} -> {"orderId", "uid", "productId", "outcome"}, 404 for an order it did not record.
    (int, JsonObject) OrderOf(JsonObject body)
    {
        if (!long.TryParse(Text(body, "orderId"), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return (404, Error("404", "unknown order"));
        var o = Orders().FirstOrDefault(o => o.Id == id);
        if (o == null) return (404, Error("404", "unknown order"));
        return (200, new JsonObject
        {
            ["orderId"] = o.Id.ToString(CultureInfo.InvariantCulture), ["uid"] = o.Uid, ["productId"] = o.ProductId, ["outcome"] = o.Outcome,
        });
    }
}
