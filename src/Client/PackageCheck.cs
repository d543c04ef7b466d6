namespace Client;

/// <summary>Whether a folder holds a player package, checked before anything starts.</summary>
public static class PackageCheck
{
    /// <summary>One line saying what is wrong with the package folder and how to make one; null when it is a package.</summary>
    public static string Problem(string dir)
    {
        string reason;
        if (File.Exists(dir)) reason = "it is a file, not a folder";
        else if (!Directory.Exists(dir)) reason = "the folder does not exist";
        else if (!File.Exists(Path.Combine(dir, "config.json"))) reason = "config.json is missing";
        else return null;
        return $"client: no player package at {dir} ({reason}); make one with "
            + $"'dotnet run --project tools/Packer -- pack game {dir}' or point SHELL_PACKAGE_DIR at one";
    }
}
