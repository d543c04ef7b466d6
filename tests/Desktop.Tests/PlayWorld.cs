using TestKit;
using System.Diagnostics;
using System.Text.RegularExpressions;
using static Desktop.Tests.X11;

namespace Desktop.Tests;

/// <summary>
/// The sample game as a person plays it: the dev server (sign-in and store), the game server (fast builds, a season
/// of the length asked) and the packed game pointing at both; clients in windows on the test display, driven by
/// the pointer and keyboard of the X server's test extension.
/// </summary>
internal sealed class PlayWorld : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("play-").FullName;
    public readonly DevServerProcess Dev;
    public ServerProcess Game { get; private set; }
    public int GamePort { get; private set; }
    public readonly string Package;
    private readonly string[] _gameArgs;
    private readonly string _display;
    private readonly List<Player> _players = new();

    public PlayWorld(string display, int seasonSeconds = 600)
    {
        _display = display;
        Dev = DevServerProcess.Start("NoUpdate");
        _gameArgs = new[] { "--db", Path.Combine(Root, "world.db"), "--dev-server", Dev.Url, "--speed", "20",
            "--season-seconds", seasonSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        StartGame(0);
        // The sample package with its gate at the dev server and its game server at this one.
        Package = Path.Combine(Root, "package");
        foreach (var f in Directory.GetFiles(ClientProcess.SamplePackage, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Package, Path.GetRelativePath(ClientProcess.SamplePackage, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var config = Path.Combine(Package, "config.json");
        // The shared package points at addresses nobody listens on; this world's servers take their place.
        var text = TestKit.SampleAddresses.Retarget(File.ReadAllText(config), Dev.Url, "127.0.0.1:" + GamePort);
        File.WriteAllText(config, text.Replace(TestKit.SampleAddresses.RefusingGameServer, "127.0.0.1:" + GamePort));
    }

    /// <summary>Starts the game server on <paramref name="port"/> (0: a free one) over the same database.</summary>
    public void StartGame(int port)
    {
        Game = new ServerProcess(TestPaths.Built("GameServer", "GameServer.dll"), new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(_gameArgs).ToArray());
        GamePort = Game.Port;
    }

    /// <summary>A client with its own data folder (its own device, so its own player) in a window at (x, 0).</summary>
    public Player Start(string dataDir = null, int x = 0)
    {
        dataDir ??= Directory.CreateDirectory(Path.Combine(Root, "data-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        var env = ClientProcess.Env(Package, ("DISPLAY", _display), ("SHELL_RUN_SECONDS", "240"), ("SHELL_SDK_ACCOUNT", null),
            ("SHELL_DATA_DIR", dataDir));
        // The windows already there (other players', or a closing one of an earlier run) are not this client's.
        var before = Player.Windows(_display);
        var p = new Player(ClientProcess.StartClient(env), _display, dataDir, x, before);
        _players.Add(p);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
        Game?.Dispose();
        Dev.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>One client in its window: taps at design points of the 750 × 1334 screen, at lots and nodes it logged,
/// types into the chat bar, and reads its log.</summary>
internal sealed class Player : IDisposable
{
    // Half the design size: a design point is two design pixels per window pixel.
    public const int W = 375, H = 667;
    public readonly LiveClient Client;
    public readonly string DataDir;
    public readonly IntPtr Window;
    private readonly IntPtr _x;
    private readonly int _left;

    public Player(LiveClient client, string display, string dataDir, int left, IEnumerable<IntPtr> others)
    {
        Client = client;
        DataDir = dataDir;
        _left = left;
        _x = XOpenDisplay(display);
        if (_x == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
        if (!client.WaitLog("Lobby: shown", 40)) throw new InvalidOperationException("the lobby never showed:\n" + client.Log());
        var taken = others.ToHashSet();
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((Window = Windows(_x).FirstOrDefault(w => !taken.Contains(w))) == IntPtr.Zero && DateTime.UtcNow < until) Thread.Sleep(100);
        if (Window == IntPtr.Zero) throw new InvalidOperationException("the client's window is not on the display");
        XMoveResizeWindow(_x, Window, left, 0, W, H);
        XSync(_x, false);
        Thread.Sleep(800);
    }

    /// <summary>The client windows on the display now.</summary>
    public static List<IntPtr> Windows(string display)
    {
        var x = XOpenDisplay(display);
        try { return Windows(x); }
        finally { XCloseDisplay(x); }
    }

    private static List<IntPtr> Windows(IntPtr x) => Quietly(x, () => WindowsNow(x));

    private static List<IntPtr> WindowsNow(IntPtr x)
    {
        var _x = x;
        XQueryTree(_x, XDefaultRootWindow(_x), out _, out _, out var children, out uint count);
        var list = new List<IntPtr>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = System.Runtime.InteropServices.Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(_x, w, out var name) != 0 && name != IntPtr.Zero)
                {
                    var n = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(name);
                    XFree(name);
                    if (n == "CorvaneClient") list.Add(w);
                }
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return list;
    }

    /// <summary>A short press and release at a window pixel, as a finger's tap.</summary>
    public void TapWindow(int px, int py)
    {
        XTestFakeMotionEvent(_x, -1, _left + px, py, 0);
        XSync(_x, false);
        Thread.Sleep(150);
        XTestFakeButtonEvent(_x, 1, true, 0);
        XSync(_x, false);
        Thread.Sleep(80);
        XTestFakeButtonEvent(_x, 1, false, 0);
        XSync(_x, false);
        Thread.Sleep(250);
    }

    /// <summary>A tap at a point of the 750 × 1334 design.</summary>
    public void Tap((int x, int y) design) => TapWindow(design.x / 2, design.y / 2);

    /// <summary>A tap at a screen point the game logged (origin bottom left).</summary>
    public void TapLogged((int x, int y) p) => TapWindow(p.x, H - p.y);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr d, IntPtr w, int revertTo, ulong time);

    /// <summary>Types into this window (there is no window manager to give it the keyboard on a click).</summary>
    public void Type(string text)
    {
        XSetInputFocus(_x, Window, 2, 0);
        XSync(_x, false);
        Thread.Sleep(100);
        foreach (var ch in text)
        {
            ulong sym = ch == ' ' ? 0x20UL : ch;
            Key(XKeysymToKeycode(_x, sym));
        }
    }

    public void Enter() => Key(XKeysymToKeycode(_x, 0xff0d));

    private void Key(uint code)
    {
        XTestFakeKeyEvent(_x, code, true, 0);
        XSync(_x, false);
        Thread.Sleep(30);
        XTestFakeKeyEvent(_x, code, false, 0);
        XSync(_x, false);
        Thread.Sleep(30);
    }

    public string Log() => Client.Log();

    /// <summary>The first match of <paramref name="pattern"/> in the log after <paramref name="from"/> characters, waited for.</summary>
    public Match Wait(string pattern, double seconds, int from = 0)
    {
        var re = new Regex(pattern);
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var log = Log();
            var m = re.Match(log, Math.Min(from, log.Length));
            if (m.Success) return m;
            if (DateTime.UtcNow > until || Client.Process.HasExited)
                throw new TimeoutException($"no '{pattern}' within {seconds} s:\n{log[Math.Max(0, log.Length - 6000)..]}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Where the game last said a lot is on the screen.</summary>
    public (int x, int y) Lot(int id)
    {
        var m = Regex.Matches(Log(), @"CityView: lots (.*)").Last();
        var p = Regex.Match(m.Groups[1].Value, $@"(?:^| ){id}=(-?\d+),(-?\d+)");
        return (int.Parse(p.Groups[1].Value), int.Parse(p.Groups[2].Value));
    }

    /// <summary>A finger drag in window pixels, in small steps, held still a moment before it lifts.</summary>
    public void Drag((int x, int y) from, (int x, int y) to, int steps = 12)
    {
        XTestFakeMotionEvent(_x, -1, _left + from.x, from.y, 0);
        XSync(_x, false);
        Thread.Sleep(100);
        XTestFakeButtonEvent(_x, 1, true, 0);
        XSync(_x, false);
        Thread.Sleep(60);
        for (int i = 1; i <= steps; i++)
        {
            XTestFakeMotionEvent(_x, -1, _left + from.x + (to.x - from.x) * i / steps, from.y + (to.y - from.y) * i / steps, 0);
            XSync(_x, false);
            Thread.Sleep(30);
        }
        Thread.Sleep(200);
        XTestFakeButtonEvent(_x, 1, false, 0);
        XSync(_x, false);
        Thread.Sleep(200);
    }

    /// <summary>Drags the map until a node of the kind is on screen (the nearest such node to the middle
    /// first), then gives it as <see cref="Node"/> does.</summary>
    public (int id, int x, int y) Find(string kind)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return Node(kind); }
            catch (InvalidOperationException) when (attempt < 6) { }
            var m = Regex.Matches(Log(), @"WorldMap: nodes (.*)").Last();
            var target = Regex.Matches(m.Groups[1].Value, @"(\d+):(\w+):(\d+)=(-?\d+),(-?\d+)")
                .Select(n => (kind: n.Groups[2].Value, size: int.Parse(n.Groups[3].Value), x: int.Parse(n.Groups[4].Value), y: H - int.Parse(n.Groups[5].Value)))
                .Where(n => n.kind == kind && n.size > 0)
                .OrderBy(n => (n.x - W / 2) * (n.x - W / 2) + (n.y - H / 2) * (n.y - H / 2))
                .Skip(attempt / 2).First(); // a node the bounds keep off screen gives way to the next nearest
            // Move the map by at most 150 pixels a drag towards bringing the node to the middle.
            int dx = Math.Clamp(W / 2 - target.x, -150, 150), dy = Math.Clamp(H / 2 - target.y, -150, 150);
            int at = Log().Length;
            Drag((W / 2, H / 2), (W / 2 + dx, H / 2 + dy));
            Wait(@"WorldMap: nodes ", 5, at);
        }
    }

    /// <summary>The node of the kind the game last logged on screen, away from the HUD's bars, with the least
    /// amount or strength (the weakest camp).</summary>
    public (int id, int x, int y) Node(string kind)
    {
        var m = Regex.Matches(Log(), @"WorldMap: nodes (.*)").Last();
        var found = Regex.Matches(m.Groups[1].Value, @"(\d+):(\w+):(\d+)=(-?\d+),(-?\d+)")
            .Select(n => (id: int.Parse(n.Groups[1].Value), kind: n.Groups[2].Value, size: int.Parse(n.Groups[3].Value),
                x: int.Parse(n.Groups[4].Value), y: int.Parse(n.Groups[5].Value)))
            .Where(n => n.kind == kind && n.size > 0 && n.x > 25 && n.x < W - 25 && H - n.y > 72 && H - n.y < 505)
            .OrderBy(n => n.size).ToList();
        if (found.Count == 0) throw new InvalidOperationException($"no {kind} on screen: {m.Value}");
        return (found[0].id, found[0].x, found[0].y);
    }

    /// <summary>The resources the HUD last showed.</summary>
    public (int wood, int stone, int gold) Shown()
    {
        var m = Regex.Matches(Log(), @"Hud: wood (\d+) stone (\d+) gold (\d+)").Last();
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Client.Dispose();
        // The window goes with the process, a moment later: the next client (or test) must not take it for its own.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Windows(_x).Contains(Window) && DateTime.UtcNow < until) Thread.Sleep(100);
        XCloseDisplay(_x);
    }
}

/// <summary>Design points of the sample's screens (750 × 1334), as laid out by tools/WorldArt/make_game_ui.py.</summary>
internal static class Design
{
    public static readonly (int, int) Play = (375, 998);
    public static readonly (int, int) Town = (99, 1082), Map = (281, 1082), Shop = (469, 1082);
    /// <summary>The button of row <paramref name="i"/> (0 = first) of the build window.</summary>
    public static (int, int) BuildRow(int i) => (580, 503 + 124 * i);
    public static readonly (int, int) BuildClose = (375, 963);
    public static readonly (int, int) Send = (245, 867);
    public static readonly (int, int) MessageOk = (375, 837);
    public static readonly (int, int) Retry = (638, 184);
    public static readonly (int, int) ChatInput = (255, 1226), ChatSend = (660, 1226), Settings = (505, 1165);
    public static readonly (int, int) SettingsMusic = (330, 433), SettingsLanguage = (455, 633), SettingsClose = (375, 987);
}
