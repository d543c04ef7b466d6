namespace Corvane.Patch;

/// <summary>
/// Where the files of one update come from, as the gate's answer gives them: the target version, its version root
/// on the content server in use, and the switch to the next server after a failed fetch. The update check hands one
/// to the list fetch and the downloader, and one to the pre-release set; none of them asks the gate itself.
/// </summary>
public sealed class UpdateSource
{
    private readonly Func<string> _versionRoot;
    private readonly Action _nextServer;

    /// <param name="version">the version the files belong to</param>
    /// <param name="versionRoot">the version root on the server in use ("http://host/1.0.1"); asked again after a switch</param>
    /// <param name="nextServer">moves to the next content server</param>
    public UpdateSource(string version, Func<string> versionRoot, Action nextServer = null)
    {
        Version = version ?? "";
        _versionRoot = versionRoot ?? throw new ArgumentNullException(nameof(versionRoot));
        _nextServer = nextServer;
    }

    public string Version { get; }

    /// <summary>The version root the list names its files under.</summary>
    public string HostUrl => _versionRoot();

    public string ListUrl => HostUrl + "/" + FileVersionList.versionListPath();

    public void NextServer() => _nextServer?.Invoke();
}
