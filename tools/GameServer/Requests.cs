using Game;
using Google.Protobuf;

namespace GameServer;

// What each request does: the world decides, the connection gets the answer or an ErrorResp with the reason.
public sealed partial class GameServerHost
{
    /// <summary>Time from a request's frame read to its answer queued.</summary>
    public Latency Latency { get; } = new();

    internal async Task Handle(Connection c, string name, int reqId, byte[] payload)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (name == "LoginReq")
            {
                await Login(c, reqId, LoginReq.Parser.ParseFrom(payload));
                return;
            }
            if (name == "Heartbeat")
            {
                c.Reply("Heartbeat", reqId, new Heartbeat { TimeMs = Options.Clock.NowMs });
                return;
            }
            var id = c.PlayerId ?? throw new Refusal("not_logged_in", "log in first");
            switch (name)
            {
                case "StateReq":
                    c.Reply("StateResp", reqId, World.State(id));
                    break;
                case "WorldReq":
                    c.Reply("WorldResp", reqId, WorldUnits());
                    break;
                case "BuildReq":
                {
                    var req = BuildReq.Parser.ParseFrom(payload);
                    c.Reply("BuildResp", reqId, World.Build(id, req.Lot, req.Kind));
                    break;
                }
                case "TrainReq":
                {
                    var req = TrainReq.Parser.ParseFrom(payload);
                    c.Reply("TrainResp", reqId, World.Train(id, req.Kind, req.Count));
                    break;
                }
                case "MarchReq":
                {
                    var req = MarchReq.Parser.ParseFrom(payload);
                    c.Reply("MarchResp", reqId, World.March(id, req.NodeId, req.UnitIds));
                    break;
                }
                case "MoveReq":
                {
                    var req = MoveReq.Parser.ParseFrom(payload);
                    ToAll("UnitMoved", World.Move(id, req.UnitId, req.X, req.Y));
                    break;
                }
                case "ChatReq":
                    ToAll("ChatMsg", World.Chat(id, ChatReq.Parser.ParseFrom(payload).Text));
                    break;
                case "CreditReq":
                    c.Reply("CreditResp", reqId, await Credit(id, CreditReq.Parser.ParseFrom(payload).OrderId));
                    break;
                case "FloodReq":
                    _ = c.Flood(FloodReq.Parser.ParseFrom(payload), reqId);
                    break;
                default:
                    throw new Refusal("unknown_message", $"unknown message '{name}'");
            }
        }
        catch (Refusal r)
        {
            if (!Options.Quiet) Print($"refused {c.Id} {name} #{reqId}: {r.Code} ({r.Message})");
            c.Reply("ErrorResp", reqId, new ErrorResp { Message = r.Message, Code = r.Code, Request = name });
        }
        Latency.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    private WorldResp WorldUnits()
    {
        var w = new WorldResp();
        w.Units.AddRange(World.Units());
        return w;
    }

    private async Task Login(Connection c, int reqId, LoginReq req)
    {
        string id, name;
        try
        {
            (id, name) = await Identify(req);
        }
        catch (Refusal r)
        {
            Print($"login refused {c.Id}: {r.Code} ({r.Message})");
            c.Reply("LoginResp", reqId, new LoginResp { Ok = false, Error = r.Message, Code = r.Code });
            return;
        }
        World.Login(id, name);
        Bind(c, id);
        var resp = new LoginResp { Ok = true, Player = World.PlayerInfo(id), State = World.State(id) };
        resp.RecentChat.AddRange(World.RecentChat());
        c.Reply("LoginResp", reqId, resp);
        c.Reply("WorldResp", 0, WorldUnits());
        ToAll("Online", new Online { Count = LoggedIn().Length });
    }

    /// <summary>Who is logging in: the dev server's word for the token, never the client's own.</summary>
    private async Task<(string id, string name)> Identify(LoginReq req)
    {
        if (_store == null)
        {
            if (!Options.TrustDeviceIds) throw new Refusal("no_sign_in_service", "this server has no sign-in service to confirm logins with");
            if (string.IsNullOrWhiteSpace(req.DeviceId)) throw new Refusal("bad_request", "no device id");
            return (req.DeviceId, PlayerName(req.Name, ""));
        }
        if (string.IsNullOrWhiteSpace(req.Token)) throw new Refusal("bad_token", "log in with an SDK sign-in token");
        var signIn = await _store.Verify(req.Token) ?? throw new Refusal("bad_token", "the sign-in service does not know this token");
        return (signIn.Uid, PlayerName(req.Name, signIn.Account));
    }

    /// <summary>The account's name, else the one asked for; printable, at most 16 characters; null when neither is given.</summary>
    public static string PlayerName(string asked, string account)
    {
        static string Clean(string s) => new string((s ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        var name = Clean(account);
        if (name == "") name = Clean(asked);
        if (name == "") return null;
        return name.Length > 16 ? name[..16] : name;
    }

    private async Task<CreditResp> Credit(string id, string orderId)
    {
        if (string.IsNullOrWhiteSpace(orderId)) throw new Refusal("bad_request", "no order id");
        if (_store == null) throw new Refusal("no_sign_in_service", "this server has no store service to confirm orders with");
        var order = await _store.Order(orderId) ?? throw new Refusal("unknown_order", $"the store knows no order {orderId}");
        return World.Credit(id, order);
    }
}
