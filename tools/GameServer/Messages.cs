/*
 * Builds fresh protocol messages from the world's records, copying values so that a message can be
 * encoded after the world's lock is released.
 */
using Game;

namespace GameServer;

/// <summary>The world's records as the protocol's messages.</summary>
public static class Messages
{
    /// <summary>
    /// The level shown is that of lot 0, the keep. The cast drops the fraction of accrued gold:
    /// 99.9 is sent as 99.
    /// </summary>
    public static Player ToPlayer(PlayerRec p) => new() { DeviceId = p.Id, Name = p.Name, Level = p.Lots[0].Level, Gold = (int)p.Gold };

    /// <summary>
    /// An empty lot has a null kind, and protobuf string fields throw on null, so it travels as "".
    /// </summary>
    public static Lot ToLot(LotRec l) => new() { Id = l.Id, Kind = l.Kind ?? "", Level = l.Level, StartedMs = l.StartedAt, DoneMs = l.DoneAt };

    public static Unit ToUnit(UnitRec u) => new()
    {
        Id = u.Id, Owner = u.Owner, Kind = u.Kind, X = u.X, Y = u.Y, State = u.State, ReadyMs = u.ReadyAt, MarchId = u.MarchId,
    };

    public static Node ToNode(NodeRec n) => new() { Id = n.Id, Kind = n.Kind, X = n.X, Y = n.Y, Amount = n.Amount, Strength = n.Strength, Level = n.Level };

    public static March ToMarch(MarchRec m, string ownerName)
    {
        var r = new March
        {
            Id = m.Id, Owner = m.Owner, OwnerName = ownerName, NodeId = m.NodeId, DepartMs = m.DepartAt, ArriveMs = m.ArriveAt, Phase = m.Phase,
        };
        r.UnitIds.AddRange(m.Units);
        r.Path.Add(new Point { X = m.FromX, Y = m.FromY });
        r.Path.Add(new Point { X = m.ToX, Y = m.ToY });
        return r;
    }
}
