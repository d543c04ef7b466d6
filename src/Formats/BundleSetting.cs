namespace Corvane.Formats;

/// <summary>One pack rule as the naming code uses it.</summary>
public class BundleSetting
{
    public string Dir = "";
    /// <summary>Build-side exclusions; not used at run time.</summary>
    public string[] Ignores = Array.Empty<string>();
    public BundlePackStrategy Strategy;
    public string SingleNameStrip = "";
    public bool UsedMD5Name;

    public BundleSetting Clone() => new()
    {
        Dir = Dir,
        Ignores = (string[])Ignores.Clone(),
        Strategy = Strategy,
        SingleNameStrip = SingleNameStrip,
        UsedMD5Name = UsedMD5Name,
    };

    public override string ToString() => $"{Dir} {Strategy}{(UsedMD5Name ? " MD5" : "")}";
}
