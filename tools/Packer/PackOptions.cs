using Engine.UI;
using Corvane.Formats;

namespace Corvane.Tools;

public sealed class PackOptions
{
    /// <summary>The authoring folder (the one holding "Assets").</summary>
    public string GameDir;

    /// <summary>The package (streaming-assets) folder to create or replace.</summary>
    public string PackageDir;

    /// <summary>Overrides the "version.txt" of the authoring folder when set (three decimal numbers).</summary>
    public string Version;

    /// <summary>Overrides the "stage" of the authoring folder when set.</summary>
    public string Stage;

    /// <summary>Bundle folder name: the platform the package is for.</summary>
    public string Platform = "Linux";

    /// <summary>Progress lines; null for none.</summary>
    public TextWriter Progress;
}

public sealed class PackResult
{
    public string PackageDir;
    public IReadOnlyList<string> Bundles;
    public IReadOnlyList<FileVersion> Files;
}
