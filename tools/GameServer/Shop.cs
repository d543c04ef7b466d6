/*
 * Turns a confirmed store order into gold for the player who paid it. Credit checks the order's
 * owner, outcome and product name, accrues the player's resources up to now, then records the
 * order and adds the gold in one store transaction. A second call with the same order id adds no
 * gold from it and ends in a refusal.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Game;

namespace GameServer;

/// <summary>Gold from the shop: an order the store service confirmed is credited once, to the sign-in that paid it.</summary>
public sealed class Shop
{
    /// <summary>
    /// At most six digits keep the amount within an int: gold_500 brings 500, gold_1234567 does not
    /// match and is refused.
    /// </summary>
    private static readonly Regex GoldProduct = new(@"^gold_(\d{1,6})$", RegexOptions.CultureInvariant);

    private readonly WorldState _s;
    private readonly Economy _economy;

    public Shop(WorldState s, Economy economy)
    {
        _s = s;
        _economy = economy;
    }

    public CreditResp Credit(string id, StoreOrder order)
    {
        var p = _s.Player(id);
        long now = _s.Now;
        if (order.Uid != id) throw new Refusal("order_not_yours", $"order {order.OrderId} was paid by another sign-in");
        var match = GoldProduct.Match(order.ProductId ?? "");
        if (order.Outcome != "success" || !match.Success)
            throw new Refusal("order_not_paid", $"order {order.OrderId} ({order.ProductId}, {order.Outcome}) brings no gold");
        int gold = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        _economy.Accrue(p, now);
        bool fresh = false;
        _s.Store.Change(() =>
        {
            fresh = _s.Store.TryCredit(order.OrderId, id, order.ProductId, gold, now);
            if (!fresh) return;
            p.Gold += gold;
            _s.Store.Save(p);
        });
        if (!fresh) throw new Refusal("order_credited", $"order {order.OrderId} was credited before");
        return new CreditResp { OrderId = order.OrderId, ProductId = order.ProductId, Gold = gold, Resources = _economy.ToResources(p, now) };
    }
}
