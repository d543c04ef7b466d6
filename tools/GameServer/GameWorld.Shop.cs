using System.Text.RegularExpressions;
using Game;

namespace GameServer;

// Gold from the shop: an order the store service confirmed is credited once.
public sealed partial class GameWorld
{
    private static readonly Regex GoldProduct = new(@"^gold_(\d{1,6})$", RegexOptions.CultureInvariant);

    /// <summary>Credits a confirmed order to its player; a product that is not gold or an order seen before credits nothing.</summary>
    public CreditResp Credit(string id, StoreOrder order)
    {
        lock (_lock)
        {
            var p = Player(id);
            long now = Now;
            if (order.Uid != id) throw new Refusal("order_not_yours", $"order {order.OrderId} was paid by another sign-in");
            var match = GoldProduct.Match(order.ProductId ?? "");
            if (order.Outcome != "success" || !match.Success)
                throw new Refusal("order_not_paid", $"order {order.OrderId} ({order.ProductId}, {order.Outcome}) brings no gold");
            int gold = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Accrue(p, now);
            bool fresh = false;
            _store.Change(() =>
            {
                fresh = _store.TryCredit(order.OrderId, id, order.ProductId, gold, now);
                if (!fresh) return;
                p.Gold += gold;
                _store.Save(p);
            });
            if (!fresh) throw new Refusal("order_credited", $"order {order.OrderId} was credited before");
            return new CreditResp { OrderId = order.OrderId, ProductId = order.ProductId, Gold = gold, Resources = ToResources(p, now) };
        }
    }
}
