namespace Corvane.Formats;

/// <summary>One file of a version list: its relative name, download URL, digest, size and download order hint.</summary>
public class FileVersion
{
    public string Name = "";
    public string Url = "";
    public string MD5 = "";
    public long Size;
    public int Priority;

    public FileVersion() { }

    public FileVersion(string name, string md5, long size)
    {
        Name = name;
        MD5 = md5;
        Size = size;
    }

    /// <summary>The entry's line of the list text: name, MD5 and size separated by "=".</summary>
    public string ToLine() => $"{Name}={MD5}={Size}";

    public override string ToString() => ToLine();
}
