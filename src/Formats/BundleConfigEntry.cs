namespace Corvane.Formats;

/// <summary>One entry of "bundle.txt" as written: a pack directory with its grouping and naming switches.</summary>
public class BundleConfigEntry
{
    public string Dir = "";
    public BundlePackStrategy Strategy;
    public bool MD5;
    public string NameStrip = "";

    /// <summary>Number of "/"-separated parts of <see cref="Dir"/>; deeper rules are tried first.</summary>
    public int Depth => Dir.Split('/').Length;
}
