/*
 * Holds constants only: each is a bare folder name without separators, except the Lua source
 * entry, a two-level relative path joined with "/".
 */
namespace Corvane.Resources;

/// <summary>Names of the build-side folders.</summary>
public static class EngineDef
{
    public const string ResourcesBuildDir = "BundleResources";
    public const string ResourcesEditDir = "BundleEditing";
    public const string ResourcesBuildCacheDir = "_ResourcesCache_";
    public const string ResourcesBuildInfosDir = "ResourcesBuildInfos";
    public const string RedundaciesDir = "_Redundancies_";
    public const string LuaSourceDir = "Product/Lua";
}
