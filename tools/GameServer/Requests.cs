/*
 * Turns each named frame into a call on the world and sends the result back. Handle parses the
 * payload, requires a login for all but LoginReq and Heartbeat, and turns a Refusal from any depth
 * into an ErrorResp. Logins and credits first ask the store client, outside the world's lock, and
 * only then enter the world. Other exceptions, such as a payload that does not parse, pass through
 * Handle to its caller.
 */
using Game;
using Google.Protobuf;

namespace GameServer;

/// <summary>What each request does: the world decides, the connection gets the answer or an ErrorResp with the reason.</summary>
internal sealed class Requests
{
    private readonly GameServerHost _host;
    private readonly GameWorld _world;
    private readonly StoreClient _store;
    private readonly ServerOptions _o;

    public Requests(GameServerHost host, GameWorld world, StoreClient store)
    {
        _host = host;
        _world = world;
        _store = store;
        _o = host.Options;
    }

    /// <summary>Time from a request's frame read to its answer queued, logins apart.</summary>
    public Latency Latency { get; } = new();

    private void Print(string line) => _host.Print(line);

    private void ToAll(string name, IMessage m) => _host.ToAll(name, m);

    /// <summary>
    /// The request id ties a direct answer to its request. Moves and chat lines have no direct
    /// answer on success: the sender learns of them from the broadcast, while a refusal still comes
    /// back under the request id.
    /// </summary>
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
            // Answered before the login check, so a connection can read the server's clock without
            // a player.
            if (name == "Heartbeat")
            {
                c.Reply("Heartbeat", reqId, new Heartbeat { TimeMs = _o.Clock.NowMs });
                return;
            }
            // The player comes from the connection and not from the payload, so a request can't
            // name another player to act for. Before login, even an unknown message name is
            // refused as not_logged_in.
            var id = c.PlayerId ?? throw new Refusal("not_logged_in", "log in first");
            switch (name)
            {
                case "StateReq":
                    c.Reply("StateResp", reqId, _world.State(id));
                    break;
                case "WorldReq":
                    c.Reply("WorldResp", reqId, WorldUnits());
                    break;
                case "BuildReq":
                {
                    var req = BuildReq.Parser.ParseFrom(payload);
                    // Build, Train and March flush their pushes before they return, so those are
                    // handed on ahead of this reply.
                    c.Reply("BuildResp", reqId, _world.Build(id, req.Lot, req.Kind));
                    break;
                }
                case "TrainReq":
                {
                    var req = TrainReq.Parser.ParseFrom(payload);
                    c.Reply("TrainResp", reqId, _world.Train(id, req.Kind, req.Count));
                    break;
                }
                case "MarchReq":
                {
                    var req = MarchReq.Parser.ParseFrom(payload);
                    c.Reply("MarchResp", reqId, _world.March(id, req.NodeId, req.UnitIds));
                    break;
                }
                case "MoveReq":
                {
                    var req = MoveReq.Parser.ParseFrom(payload);
                    ToAll("UnitMoved", _world.Move(id, req.UnitId, req.X, req.Y));
                    break;
                }
                case "ChatReq":
                    ToAll("ChatMsg", _world.Chat(id, ChatReq.Parser.ParseFrom(payload).Text));
                    break;
                case "CreditReq":
                    c.Reply("CreditResp", reqId, await Credit(id, CreditReq.Parser.ParseFrom(payload).OrderId));
                    break;
                case "FloodReq":
                    // Not awaited, so the flood runs on beside later requests and the latency
                    // counts only the time until it first yields.
                    _ = c.Flood(FloodReq.Parser.ParseFrom(payload), reqId);
                    break;
                default:
                    throw new Refusal("unknown_message", $"unknown message '{name}'");
            }
        }
        catch (Refusal r)
        {
            if (!_o.Quiet) Print($"refused {c.Id} {name} #{reqId}: {r.Code} ({r.Message})");
            c.Reply("ErrorResp", reqId, new ErrorResp { Message = r.Message, Code = r.Code, Request = name });
        }
        finally
        {
            // A login waits on the dev server's answer: the players measure it apart.
            if (name != "LoginReq") Latency.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private WorldResp WorldUnits()
    {
        var w = new WorldResp();
        w.Units.AddRange(_world.Units());
        return w;
    }

    /// <summary>
    /// Only the identification is inside the try: its refusals become a LoginResp with Ok = false,
    /// while a refusal thrown later reaches Handle and goes out as an ErrorResp.
    /// </summary>
    private async Task Login(Connection c, int reqId, LoginReq req)
    {
        string id, name;
        bool account;
        try
        {
            (id, name, account) = await Identify(req);
        }
        catch (Refusal r)
        {
            Print($"login refused {c.Id}: {r.Code} ({r.Message})");
            c.Reply("LoginResp", reqId, new LoginResp { Ok = false, Error = r.Message, Code = r.Code });
            return;
        }
        // The order matters: Login makes the player on a first visit, and State then reads that
        // player. Binding before the snapshot gives pushes made after it a connection to go to.
        var player = _world.Login(id, name, account);
        _host.Bind(c, id);
        var resp = new LoginResp { Ok = true, Player = player, State = _world.State(id) };
        resp.RecentChat.AddRange(_world.RecentChat());
        c.Reply("LoginResp", reqId, resp);
        // Sent under id 0, as the LoginResp has already answered the client's request id.
        c.Reply("WorldResp", 0, WorldUnits());
        ToAll("Online", new Online { Count = _host.OnlineCount });
    }

    /// <summary>Who is logging in: the dev server's word for the token, never the client's own.</summary>
    private async Task<(string id, string name, bool account)> Identify(LoginReq req)
    {
        // Without a store client, a device id is accepted only if the option allows it, and such a
        // login never counts as an account. With one, the device id is ignored and the uid comes
        // from the token.
        if (_store == null)
        {
            if (!_o.TrustDeviceIds) throw new Refusal("no_sign_in_service", "this server has no sign-in service to confirm logins with");
            if (string.IsNullOrWhiteSpace(req.DeviceId)) throw new Refusal("bad_request", "no device id");
            return (req.DeviceId, PlayerName(req.Name, ""), false);
        }
        if (string.IsNullOrWhiteSpace(req.Token)) throw new Refusal("bad_token", "log in with an SDK sign-in token");
        var signIn = await _store.Verify(req.Token) ?? throw new Refusal("bad_token", "the sign-in service does not know this token");
        // The last value marks a real account, which lets GameWorld take the name back from
        // another player holding it; a guest asking for a held name gets none.
        return (signIn.Uid, PlayerName(req.Name, signIn.Account), !string.IsNullOrWhiteSpace(signIn.Account));
    }

    /// <summary>The account's name, else the one asked for; printable, at most 16 characters; null when neither is given.</summary>
    public static string PlayerName(string asked, string account)
    {
        // Control characters go first and the trim follows, so a tab, a space and "Ann" give
        // "Ann", and a name of blanks alone counts as not given.
        static string Clean(string s) => new string((s ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        var name = Clean(account);
        if (name == "") name = Clean(asked);
        if (name == "") return null;
        return name.Length > 16 ? name[..16] : name;
    }

    /// <summary>
    /// The client supplies just the order id; the order's content comes from the store service. The
    /// world's lock is taken only after that answer has arrived.
    /// </summary>
    private async Task<CreditResp> Credit(string id, string orderId)
    {
        if (string.IsNullOrWhiteSpace(orderId)) throw new Refusal("bad_request", "no order id");
        if (_store == null) throw new Refusal("no_sign_in_service", "this server has no store service to confirm orders with");
        var order = await _store.Order(orderId) ?? throw new Refusal("unknown_order", $"the store knows no order {orderId}");
        return _world.Credit(id, order);
    }
}
