/*
 * Command-line entry point: turns the arguments into DevServerOptions, starts the server, prints
 * its endpoints and waits for SIGINT or SIGTERM before stopping it. Output order matters, as
 * scripts read the ports from the first lines; log lines that arrive during start-up are therefore
 * held in a list and released after the endpoint lines. ParseArgs reports bad input by exception
 * and a help request by null, and Main maps these to exit codes.
 */
using System.Runtime.InteropServices;

namespace DevServer;

public static class Program
{
    const string Usage =
        "usage: DevServer --content DIR --http PORT [--https PORT] [--gate-config FILE] [--events FILE] [--cert-dir DIR]\n" +
        "  --content DIR       folder served as static content (version folders, lists, files)\n" +
        "  --http PORT         plain HTTP port on 127.0.0.1 (0 = any free port)\n" +
        "  --https PORT        also serve TLS with a development certificate (0 = any free port)\n" +
        "  --gate-config FILE  gate rules and fault switches (JSON, re-read when it changes)\n" +
        "  --events FILE       SQLite file for posted events (default events.db)\n" +
        "  --cert-dir DIR      where the development certificates are kept (default: beside the events file)";

    /// <summary>
    /// Exit codes: 0 after help or a normal stop, 1 when the server cannot start, 2 for bad
    /// arguments.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        DevServerOptions o;
        try
        {
            o = ParseArgs(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("DevServer: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o == null)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Log lines may come from request threads while Main writes too; the synchronized writer
        // keeps each line whole.
        var output = TextWriter.Synchronized(Console.Out);
        // Notices from start-up wait until the listening lines are out: those come first.
        var early = new List<string>();
        bool started = false;
        // Guards early and started together, so that a line is either held back or printed, and
        // none is lost at the switch.
        var gate = new object();
        o.Log = line =>
        {
            lock (gate)
            {
                if (!started) { early.Add(line); return; }
            }
            output.WriteLine(line);
        };

        RunningServer server;
        try
        {
            server = await DevServerHost.StartAsync(o);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or System.Security.Cryptography.CryptographicException)
        {
            // The held notices may explain the failure, so they go to the error stream before the
            // final message.
            foreach (var line in early) Console.Error.WriteLine(line);
            Console.Error.WriteLine("DevServer: cannot start: " + e.Message);
            return 1;
        }

        // The first lines name the endpoints, so scripts can read the chosen ports.
        output.WriteLine("listening " + server.HttpUrl);
        if (server.HttpsUrl != null) output.WriteLine("listening " + server.HttpsUrl);
        if (server.CaCertPemPath != null) output.WriteLine("ca certificate " + server.CaCertPemPath);
        output.WriteLine("content " + server.ContentRoot);
        output.WriteLine("events " + server.EventsPath + " (" + server.Events.Count + " stored)");
        if (server.GateConfigPath != null) output.WriteLine("gate config " + server.GateConfigPath);
        // The list is emptied and the flag set under one lock. A line logged meanwhile waits, sees
        // started as true and is printed after the held ones.
        lock (gate)
        {
            foreach (var line in early) output.WriteLine(line);
            started = true;
        }
        output.Flush();

        // Continuations run asynchronously so that the shutdown below does not execute inside the
        // signal handler's call to TrySetResult.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext c)
        {
            // Cancels the default handling, which would end the process before StopAsync could
            // run. TrySetResult tolerates a second signal.
            c.Cancel = true;
            stop.TrySetResult();
        }
        using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        await stop.Task;

        output.WriteLine("stopping");
        await server.StopAsync();
        output.WriteLine("stopped");
        output.Flush();
        return 0;
    }

    /// <summary>The options, or null when help was asked for; throws <see cref="ArgumentException"/>.</summary>
    public static DevServerOptions ParseArgs(string[] args)
    {
        var o = new DevServerOptions();
        bool haveHttp = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Arguments are read left to right, so help wins only over mistakes that come after
            // it.
            if (a is "-h" or "--help") return null;
            // Advances the loop's own i, so the loop goes on behind the value. Text starting with
            // "--" is taken as the next option, not as a value: "--content --http" fails.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException(a + " needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--content": o.ContentRoot = Value(); break;
                case "--http": o.HttpPort = Port(a, Value()); haveHttp = true; break;
                case "--https": o.HttpsPort = Port(a, Value()); break;
                case "--gate-config": o.GateConfigPath = Value(); break;
                case "--events": o.EventsPath = Value(); break;
                case "--cert-dir": o.CertDir = Value(); break;
                case "--sdk-rules": o.SdkRulesPath = Value(); break;
                default: throw new ArgumentException("unknown argument " + a);
            }
        }
        // Checked after the loop, so the options may come in any order; of a repeated option the
        // last one counts.
        if (o.ContentRoot == null) throw new ArgumentException("--content DIR is required");
        if (!Directory.Exists(o.ContentRoot)) throw new ArgumentException("content folder " + o.ContentRoot + " does not exist");
        // Needs its own flag because port 0 is a valid request for a free port.
        if (!haveHttp) throw new ArgumentException("--http PORT is required");
        // Two zeros are allowed, since each then gets a free port of its own.
        if (o.HttpsPort != null && o.HttpsPort != 0 && o.HttpsPort == o.HttpPort)
            throw new ArgumentException("--http and --https need different ports");
        return o;
    }

    /// <summary>
    /// Digits only: "-1", "+80", "65536" and numbers too big for an int are rejected.
    /// </summary>
    static int Port(string name, string text)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, null, out int p) || p > 65535)
            throw new ArgumentException(name + " " + text + " is not a port number (0..65535)");
        return p;
    }
}
