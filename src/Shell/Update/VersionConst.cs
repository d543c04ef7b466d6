/*
 * Holds only compile-time strings, with no state or lookup, so code comparing a stage text with
 * them does its own matching and handles a text that equals none.
 */
namespace Corvane.Update;

/// <summary>Names of the deployment stages, as written in the package's "stage" file.</summary>
public static class VersionConst
{
    /// <summary>
    /// Being const, a value is copied into the assembly that uses it; after a change, those
    /// assemblies must be rebuilt.
    /// </summary>
    public const string Local = "local";
    public const string Develop = "develop";
    public const string Release = "release";
    public const string Production = "production";
    /// <summary>
    /// The capital R counts in C# string equality: "prerelease" does not match.
    /// </summary>
    public const string PreRelease = "preRelease";
    public const string Release_TW = "release_tw";
    public const string Pruduction_TW = "production_tw";
    public const string Release_AR = "release_ar";
    public const string Production_AR = "production_ar";
    public const string Release_VN = "release_vn";
    public const string Production_VN = "production_vn";
    public const string ChinaLocal = "china_local";
    public const string ChinaDevelop = "china_develop";
    public const string ChinaRelease = "china_release";
    public const string ChinaPreRelease = "china_preRelease";
    public const string ChinaProduction = "china_production";
    /// <summary>
    /// Begins with all of ChinaRelease's text, so only full equality, not a prefix test, tells the
    /// two apart.
    /// </summary>
    public const string ChinaRelease_ly = "china_release_ly";
    public const string ChinaProduction_ly = "china_production_ly";
    public const string ChinaRelease_white = "china_release_white";
    public const string ChinaRelease_felsintest = "china_release_felsintest";
    public const string ChinaRelease_felsintiyan = "china_release_felsintiyan";
    public const string ChinaRelease_ly_honor = "china_release_ly_honor";
    public const string ChinaProduction_ly_honor = "china_production_ly_honor";
    /// <summary>
    /// The text is all lower case, so nameof does not yield it.
    /// </summary>
    public const string China_Obtest1 = "china_obtest1";
    public const string China_Develop_Season = "china_develop_season";
    public const string China_Release_Season = "china_release_season";
}
