using System.Globalization;
using Corvane.Formats;
using Corvane.Resources;
using Corvane.Startup;

namespace Corvane.Patch;

/// <summary>
/// A resource version main.sub.fix as written in "version.txt", ordered by its three numbers.
/// Missing or blank parts read as 0; a part that is not a decimal 32-bit number is a <see cref="FormatException"/>.
/// </summary>
public class Version : IComparable<Version>, IEquatable<Version>
{
    public const string VersionFileName = Formats.PackageFiles.Version;
    public const string VersionListFileName = Formats.VersionListFormat.FileName;
    public const string TransferedVersionFileName = Formats.PackageFiles.TransferedVersion;

    /// <summary>The text as read, without surrounding white space.</summary>
    public string String = "0.0.0";
    public int Main;
    public int Sub;
    public int Fix;

    public Version()
    {
    }

    public Version(string text)
    {
        // A byte order mark from a hand-edited file is not part of the version.
        if (text != null && text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (string.IsNullOrWhiteSpace(text)) return;
        String = text.Trim();
        var parts = text.Split('.');
        Main = Part(parts, 0);
        Sub = Part(parts, 1);
        Fix = Part(parts, 2);
    }

    private int Part(string[] parts, int index)
    {
        if (index >= parts.Length || string.IsNullOrWhiteSpace(parts[index])) return 0;
        if (int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        throw new FormatException($"version \"{String}\": part {index + 1} \"{parts[index].Trim()}\" is not a decimal number");
    }

    public bool isZero() => Main == 0 && Sub == 0 && Fix == 0;

    /// <summary>The version of the resources in use: the downloaded "version.txt" when the search uses downloaded files, else the package's.</summary>
    public static Version GetLocalVersion()
    {
        var bytes = ResMgr.LoadFileBytes(VersionFileName, false);
        return new(bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>The version shipped inside the application package.</summary>
    public static Version GetInAppVersion() => new(ResMgr.GetPackageVersion());

    public int CompareTo(Version other)
    {
        if (other is null) return 1;
        if (Main != other.Main) return Main.CompareTo(other.Main);
        if (Sub != other.Sub) return Sub.CompareTo(other.Sub);
        return Fix.CompareTo(other.Fix);
    }

    public bool Equals(Version other) => other is not null && Main == other.Main && Sub == other.Sub && Fix == other.Fix;

    public override bool Equals(object obj) => obj is Version v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(Main, Sub, Fix);

    public override string ToString() => String;

    // A missing version orders below every version.
    private static int Compare(Version a, Version b) => a is null ? (b is null ? 0 : -1) : a.CompareTo(b);

    public static bool operator >(Version a, Version b) => Compare(a, b) > 0;
    public static bool operator <(Version a, Version b) => Compare(a, b) < 0;
    public static bool operator >=(Version a, Version b) => Compare(a, b) >= 0;
    public static bool operator <=(Version a, Version b) => Compare(a, b) <= 0;
    public static bool operator ==(Version a, Version b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Version a, Version b) => !(a == b);
}
