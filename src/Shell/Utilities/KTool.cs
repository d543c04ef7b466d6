namespace Corvane.Utilities;

public static class KTool
{
    /// <summary>Whether a new file can be created, written and deleted in <paramref name="folder"/>; never throws.</summary>
    public static bool HasWriteAccessToFolder(string folder)
    {
        try
        {
            var path = Path.Combine(folder, Path.GetRandomFileName());
            using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                fs.WriteByte((byte)'1');
            File.Delete(path);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
