using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;

namespace DevServer;

/// <summary>A started dev server; dispose or stop it to free its ports and its events file.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ServerState _state;
    readonly X509Certificate2 _cert;
    int _stopped;

    internal RunningServer(WebApplication app, ServerState state, X509Certificate2 cert, string httpUrl, string httpsUrl, string caPemPath, string gateConfigPath)
    {
        _app = app;
        _state = state;
        _cert = cert;
        HttpUrl = httpUrl;
        HttpsUrl = httpsUrl;
        CaCertPemPath = caPemPath;
        GateConfigPath = gateConfigPath;
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string HttpUrl { get; }

    /// <summary>"https://127.0.0.1:PORT", or null without TLS.</summary>
    public string HttpsUrl { get; }

    /// <summary>The CA certificate (PEM) that signs the TLS certificate; null without TLS.</summary>
    public string CaCertPemPath { get; }

    public int HttpPort => new Uri(HttpUrl).Port;
    public int HttpsPort => HttpsUrl == null ? 0 : new Uri(HttpsUrl).Port;

    public string ContentRoot => _state.ContentRoot;
    public string EventsPath => _state.Store.FilePath;
    public string GateConfigPath { get; }

    /// <summary>All events stored in the events file, in arrival order.</summary>
    public IReadOnlyList<StoredEvent> Events => _state.Store.ReadAll();

    /// <summary>Every crash-report envelope received, in order.</summary>
    public IReadOnlyList<StoredEnvelope> CrashReports => _state.Crashes.ReadAll();

    /// <summary>Every purchase the SDK service recorded, in order.</summary>
    public IReadOnlyList<StoredOrder> Orders => _state.Sdk.Orders();

    /// <summary>Replaces the SDK service's rules (JSON as in the rules file); null goes back to the file or the defaults.</summary>
    public void SetSdkRules(string json) => _state.Sdk.SetRules(json == null ? null : (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(json));

    /// <summary>Every request served since start, in completion order.</summary>
    public IReadOnlyList<ServedRequest> Requests => _state.Requests;

    /// <summary>
    /// Waits until at least <paramref name="count"/> requests have been served. A reply can reach the client
    /// a moment before its request is recorded, so tests wait here instead of reading <see cref="Requests"/> at once.
    /// </summary>
    public async Task<IReadOnlyList<ServedRequest>> WaitForRequestsAsync(int count, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            var list = _state.Requests;
            if (list.Count >= count) return list;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("served " + list.Count + " requests, expected " + count);
            await Task.Delay(10);
        }
    }

    /// <summary>Adds runtime fault rules (checked before those of the gate config file).</summary>
    public void AddFaults(params FaultRule[] rules)
    {
        foreach (var r in rules) r.Validate();
        _state.Faults.Add(rules);
    }

    /// <summary>Removes all runtime fault rules.</summary>
    public void ClearFaults() => _state.Faults.Clear();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(cts.Token);
        }
        finally
        {
            await _app.DisposeAsync();
            _state.Store.Dispose();
            _state.Sdk.Dispose();
            _state.Crashes.Dispose();
            _cert?.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
