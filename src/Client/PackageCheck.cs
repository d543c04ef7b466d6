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
            + $"'dotnet run --project tools/Packer -- pack game {dir}' or point SHELL_PACKAGE_DIR at one; the sample game "
            + "then also needs its servers, the dev server on 127.0.0.1:5080 ('dotnet run --project tools/DevServer -- "
            + "--content DIR --http 5080') and the game server on 127.0.0.1:5090 ('dotnet run --project tools/GameServer -- "
            + "--port 5090'), or run 'bash scripts/run.sh', which packs, starts both and opens the client";
    }
}
