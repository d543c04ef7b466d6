namespace GameServer;

/// <summary>How the server runs, and the faults it injects for tests.</summary>
public sealed class ServerOptions
{
    public int Port { get; set; }
    /// <summary>Where players and units are kept across runs; null keeps them in memory only.</summary>
    public string StateFile { get; set; }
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

    public const string Usage =
        "usage: GameServer --port PORT [--state FILE] [--gzip-above BYTES] [--quiet]\n" +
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
                case "--state": o.StateFile = Next(); break;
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
        return o;
    }
}
