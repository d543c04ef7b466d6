using System.Net.Http.Json;
using System.Text.Json.Nodes;
using DevServer;
using Game;
using GameServer;
using Google.Protobuf;
using Tools.Tests.DevServerTests;

namespace Tools.Tests.GameServer;

/// <summary>The dev server's SDK service over HTTP, as the sign-in and payment dialogs use it.</summary>
public sealed class Sdk : IDisposable
{
    private readonly HttpClient _http;

    public Sdk(string url) => _http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(10) };

    private async Task<JsonObject> Post(string path, JsonObject body)
    {
        using var r = await _http.PostAsJsonAsync(path, body);
        var o = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
        Assert.True(r.IsSuccessStatusCode, $"{path}: {(int)r.StatusCode} {o.ToJsonString()}");
        return o;
    }

    /// <summary>A guest sign-in of a device, or an account's with its password; the token.</summary>
    public async Task<string> SignIn(string device, string account = null) =>
        (string)(await Post("/sdk/login", account == null
            ? new JsonObject { ["deviceId"] = device }
            : new JsonObject { ["deviceId"] = device, ["account"] = account, ["password"] = account }))["token"];

    public async Task SignOut(string token) => await Post("/sdk/logout", new JsonObject { ["token"] = token });

    /// <summary>Pays for a product; the order id.</summary>
    public async Task<string> Pay(string token, string product) =>
        (string)(await Post("/sdk/pay", new JsonObject { ["token"] = token, ["productId"] = product }))["orderId"];

    public void Dispose() => _http.Dispose();
}

/// <summary>One logged-in player on a real socket: requests with their answers, pushes kept until looked for.</summary>
public sealed class PlayClient : IDisposable
{
    private readonly RawClient _c;
    private readonly List<RawClient.Record> _backlog = new();

    public PlayClient(int port) => _c = new RawClient(port);

    public LoginResp LoginResp { get; private set; }
    public StateResp State => LoginResp.State;
    public string Id => LoginResp.Player.DeviceId;

    public LoginResp Login(string token, string name = "")
    {
        LoginResp = Ask<LoginResp>("LoginReq", new LoginReq { Token = token, Name = name, DeviceId = "ignored" });
        return LoginResp;
    }

    /// <summary>A request answered by a broadcast, not a response.</summary>
    public void Post(string name, IMessage m) => _c.Send(name, m);

    /// <summary>The answer to a request: the expected message, or the ErrorResp the server sent instead.</summary>
    public IMessage Send(string name, IMessage m)
    {
        int req = _c.Send(name, m);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var hit = _backlog.FindIndex(r => r.ReqId == req);
            if (hit >= 0)
            {
                var r = _backlog[hit];
                _backlog.RemoveAt(hit);
                return Decode(r);
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no answer to {name} #{req}");
            _backlog.AddRange(_c.Frame());
        }
    }

    public T Ask<T>(string name, IMessage m) where T : IMessage
    {
        var answer = Send(name, m);
        if (answer is ErrorResp e) Assert.Fail($"{name} refused: {e.Code} {e.Message}");
        return (T)answer;
    }

    public ErrorResp Refused(string name, IMessage m)
    {
        var answer = Send(name, m);
        return answer as ErrorResp ?? throw new Xunit.Sdk.XunitException($"{name} was answered {answer.Descriptor.Name}, not refused");
    }

    /// <summary>The first push of a kind that satisfies <paramref name="ok"/>, waiting for it within a bound; named on failure.</summary>
    public T Push<T>(Func<T, bool> ok, string what, double seconds = 10) where T : IMessage
    {
        var name = typeof(T).Name;
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            for (int i = 0; i < _backlog.Count; i++)
                if (_backlog[i].Name == name && _backlog[i].ReqId == 0 && Decode(_backlog[i]) is T m && ok(m))
                {
                    _backlog.RemoveAt(i);
                    return m;
                }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no {name} push: {what}");
            try { _backlog.AddRange(_c.Frame()); }
            catch (System.Net.Sockets.SocketException) when (DateTime.UtcNow <= deadline) { }
        }
    }

    public T Push<T>(string what) where T : IMessage => Push<T>(_ => true, what);

    private static IMessage Decode(RawClient.Record r)
    {
        var type = typeof(LoginReq).Assembly.GetType("Game." + r.Name) ?? throw new InvalidDataException("unknown message " + r.Name);
        var parser = (MessageParser)type.GetProperty("Parser")!.GetValue(null)!;
        return parser.ParseFrom(r.Payload);
    }

    public void Dispose() => _c.Dispose();
}

/// <summary>A dev server and a game server on a stepping clock, both on free loopback ports.</summary>
internal sealed class PlayKit : IAsyncDisposable
{
    public readonly DevServerKit DevKit = new();
    public readonly SteppingClock Clock = new();
    public RunningServer Dev;
    public GameServerHost Game;
    public Sdk Sdk;
    private readonly List<PlayClient> _clients = new();

    public string Db => Path.Combine(DevKit.Dir, "game.db");

    private ServerOptions _options;

    public static async Task<PlayKit> Start(Action<ServerOptions> tweak = null)
    {
        var k = new PlayKit();
        k.Dev = await k.DevKit.StartAsync();
        k.Sdk = new Sdk(k.Dev.HttpUrl);
        k._options = new ServerOptions { DevServerUrl = k.Dev.HttpUrl, DbFile = k.Db, Clock = k.Clock, TickMs = 10, Quiet = true };
        tweak?.Invoke(k._options);
        k.Game = new GameServerHost(k._options);
        k.Game.Start();
        return k;
    }

    /// <summary>Stops the game server and starts it again on the same database (and a new port).</summary>
    public async Task Restart()
    {
        await Game.DisposeAsync();
        Game = new GameServerHost(_options);
        Game.Start();
    }

    /// <summary>A guest of a new device, logged in.</summary>
    public async Task<PlayClient> Guest(string name = "")
    {
        var c = Connect();
        var resp = c.Login(await Sdk.SignIn("dev-" + Guid.NewGuid().ToString("N")), name);
        Assert.True(resp.Ok, resp.Error);
        return c;
    }

    public PlayClient Connect()
    {
        var c = new PlayClient(Game.Port);
        _clients.Add(c);
        return c;
    }

    /// <summary>Moves the server clock on and lets the server's tick see it.</summary>
    public void Advance(long ms) => Clock.Advance(ms);

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        if (Game != null) await Game.DisposeAsync();
        Sdk?.Dispose();
        await DevKit.DisposeAsync();
    }
}
