namespace Corvane.Formats;

/// <summary>The names of the files a player package and the persistent data directory hold beside the bundles.</summary>
public static class PackageFiles
{
    /// <summary>The deployment stage (one line).</summary>
    public const string Stage = "stage";

    /// <summary>The server addresses per stage (JSON).</summary>
    public const string Config = "config.json";

    /// <summary>The resource version main.sub.fix.</summary>
    public const string Version = "version.txt";

    /// <summary>The package version the downloaded resources were installed against (data directory only).</summary>
    public const string TransferedVersion = "transfered_version.txt";
}
