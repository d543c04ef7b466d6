using System.Globalization;

namespace GameServer;

/// <summary>How the server runs, and the faults it injects for tests.</summary>
public sealed class ServerOptions
{
    public int Port { get; set; }
    /// <summary>The world's SQLite file; null: "gameserver.db" beside the state file, else in memory only.</summary>
    public string DbFile { get; set; }
    /// <summary>An old JSON state file whose players and units are read once into the database.</summary>
    public string StateFile { get; set; }
    /// <summary>The dev server that confirms sign-in tokens and orders (http://127.0.0.1:PORT).</summary>
    public string DevServerUrl { get; set; }
    /// <summary>Accept a login by device id alone, without a sign-in (fault and load tests).</summary>
    public bool TrustDeviceIds { get; set; }
    public int SeasonSeconds { get; set; } = 600;
    /// <summary>Builds, training and marches take 1/Speed of their time.</summary>
    public double Speed { get; set; } = 1;
    /// <summary>How often the world is advanced on the clock.</summary>
    public int TickMs { get; set; } = 200;
    /// <summary>The server's clock; tests pass a manual one.</summary>
    public IClock Clock { get; set; } = new SystemClock();
    /// <summary>Frame bodies larger than this are sent gzip-compressed (flag 1).</summary>
    public int GzipAbove { get; set; } = 512;
    /// <summary>No line per message (load tests).</summary>
    public bool Quiet { get; set; }

    /// <summary>Close a connection after it was sent this many messages (0: never).</summary>
    public int DropAfter { get; set; }
    /// <summary>Wait this long before every frame sent.</summary>
    public int DelayMs { get; set; }
    /// <summary>After this many messages, send a frame whose length is negative (0: never).</summary>
    public int BadLengthAfter { get; set; }
    /// <summary>After this many messages, send a gzip-flagged frame whose body is cut in half (0: never).</summary>
    public int TruncatedGzipAfter { get; set; }

    public const string DefaultDb = "gameserver.db";

    public string DbPath => DbFile ?? (StateFile == null ? ":memory:" : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(StateFile))!, DefaultDb));

    public const string Usage =
        "usage: GameServer --port PORT --dev-server URL [--db FILE] [--state OLD.json] [--season-seconds S] [--speed N]\n" +
        "                  [--tick-ms MS] [--trust-device-ids] [--gzip-above BYTES] [--quiet]\n" +
        "                  [--drop-after N] [--delay-ms MS] [--bad-length-after N] [--truncated-gzip-after N]";

    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions();
        bool port = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int(int min)
            {
                var name = args[i];
                var text = Next();
                if (!int.TryParse(text, out var v) || v < min) throw new ArgumentException($"{name} needs a whole number of at least {min}, not '{text}'");
                return v;
            }
            switch (args[i])
            {
                case "--port": o.Port = Int(0); port = true; if (o.Port > 65535) throw new ArgumentException("--port must be at most 65535"); break;
                case "--db": o.DbFile = Next(); break;
                case "--state": o.StateFile = Next(); break;
                case "--dev-server": o.DevServerUrl = Next(); break;
                case "--trust-device-ids": o.TrustDeviceIds = true; break;
                case "--season-seconds": o.SeasonSeconds = Int(1); break;
                case "--speed":
                {
                    var text = Next();
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 10_000)
                        throw new ArgumentException($"--speed needs a number above 0, not '{text}'");
                    o.Speed = s;
                    break;
                }
                case "--tick-ms": o.TickMs = Int(1); break;
                case "--gzip-above": o.GzipAbove = Int(0); break;
                case "--quiet": o.Quiet = true; break;
                case "--drop-after": o.DropAfter = Int(0); break;
                case "--delay-ms": o.DelayMs = Int(0); break;
                case "--bad-length-after": o.BadLengthAfter = Int(0); break;
                case "--truncated-gzip-after": o.TruncatedGzipAfter = Int(0); break;
                default: throw new ArgumentException($"unknown argument '{args[i]}'");
            }
        }
        if (!port) throw new ArgumentException("--port is required (0 picks a free one)");
        // The command line keeps its world on disk by default.
        if (o.DbFile == null && o.StateFile == null) o.DbFile = DefaultDb;
        return o;
    }
}
