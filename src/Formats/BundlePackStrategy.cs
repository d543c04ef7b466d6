namespace Corvane.Formats;

/// <summary>How the assets below a pack directory are grouped into bundles.</summary>
public enum BundlePackStrategy
{
    /// <summary>One bundle per directory: the asset's own directory.</summary>
    LastDir = 0,
    /// <summary>One bundle per first-level subdirectory; an asset directly in the pack directory is a bundle of its own.</summary>
    SubDirOrFile = 1,
    /// <summary>One bundle per asset.</summary>
    SingleFile = 2,
}
