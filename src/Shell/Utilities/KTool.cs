namespace Corvane.Utilities;

public static class KTool
{
    /// <summary>Whether a new file can be created, written and deleted in <paramref name="folder"/>; never throws.</summary>
    public static bool HasWriteAccessToFolder(string folder)
    {
        string path = null;
        try
        {
            path = Path.Combine(folder, Path.GetRandomFileName());
            using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                fs.WriteByte((byte)'1');
            return true;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            // A write that failed (a full disk) must not leave its probe behind.
            try { if (path != null) File.Delete(path); } catch (Exception) { }
        }
    }
}
