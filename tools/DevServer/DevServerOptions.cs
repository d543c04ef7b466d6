namespace DevServer;

/// <summary>What one dev-server instance serves and where it keeps its state.</summary>
public sealed class DevServerOptions
{
    /// <summary>Folder served as static content (version folders, version lists, resource files).</summary>
    public string ContentRoot { get; set; }

    /// <summary>Plain HTTP port on 127.0.0.1; 0 picks a free port.</summary>
    public int HttpPort { get; set; }

    /// <summary>TLS port on 127.0.0.1; null serves no TLS, 0 picks a free port.</summary>
    public int? HttpsPort { get; set; }

    /// <summary>Gate rules file (see <see cref="GateConfigFile"/>); null answers with the defaults.</summary>
    public string GateConfigPath { get; set; }

    /// <summary>SQLite file for posted events; default "events.db" in the current directory.</summary>
    public string EventsPath { get; set; }

    /// <summary>Where the development certificates live; default the folder of the events file.</summary>
    public string CertDir { get; set; }

    /// <summary>Rules of the SDK account and store service (test accounts, products, outcomes); null uses the defaults.</summary>
    public string SdkRulesPath { get; set; }

    /// <summary>Receives one line per served request, event and notice; null keeps the server quiet.</summary>
    public Action<string> Log { get; set; }
}
