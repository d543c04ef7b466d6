using Corvane.Tools;

// Build-side tool: packs the authoring folder into a player package, or encrypts a folder in place.
return PackerCli.Run(args, Console.Out, Console.Error);

namespace Corvane.Tools
{
    public static class PackerCli
    {
        public const string Usage =
            "usage:\n" +
            "  Packer pack GAME_DIR PACKAGE_DIR [--version X.Y.Z] [--stage STAGE]\n" +
            "  Packer encrypt FOLDER      (key and IV from PACKER_AES_KEY / PACKER_AES_IV: ASCII text, hex or Base64)";

        /// <summary>0 on success, 1 when the work failed, 2 for bad arguments.</summary>
        public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
        {
            try
            {
                if (args.Length == 0) return Bad(stderr, "no command given");
                if (args[0] is "-h" or "--help" or "help")
                {
                    stdout.WriteLine(Usage);
                    return 0;
                }
                switch (args[0])
                {
                    case "pack":
                        return Pack(args[1..], stdout, stderr);
                    case "publish": return Publisher.Run(args[1..], stdout, stderr);
                    case "encrypt":
                        if (args.Length != 2) return Bad(stderr, "encrypt takes exactly one folder");
                        int n = Packer.Encrypt(args[1], stdout);
                        stdout.WriteLine($"encrypt: {n} files");
                        return 0;
                    default:
                        return Bad(stderr, $"unknown command '{args[0]}'");
                }
            }
            catch (PackException e)
            {
                stderr.WriteLine("error: " + e.Message);
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("error: " + e.Message);
                return 1;
            }
            catch (Exception e)
            {
                // Still one line for the user; the package was not touched (it is swapped in only when complete).
                stderr.WriteLine($"error: unexpected {e.GetType().Name}: {e.Message}");
                return 1;
            }
        }

        private static int Pack(string[] a, TextWriter stdout, TextWriter stderr)
        {
            var positional = new List<string>();
            string version = null, stage = null;
            for (int i = 0; i < a.Length; i++)
            {
                switch (a[i])
                {
                    case "--version" when i + 1 < a.Length: version = a[++i]; break;
                    case "--stage" when i + 1 < a.Length: stage = a[++i]; break;
                    case "--version" or "--stage": return Bad(stderr, $"{a[i]} needs a value");
                    default:
                        if (a[i].StartsWith("--", StringComparison.Ordinal)) return Bad(stderr, $"unknown option '{a[i]}'");
                        positional.Add(a[i]);
                        break;
                }
            }
            if (positional.Count != 2) return Bad(stderr, "pack takes GAME_DIR and PACKAGE_DIR");
            Packer.Pack(new PackOptions { GameDir = positional[0], PackageDir = positional[1], Version = version, Stage = stage, Progress = stdout });
            return 0;
        }

        private static int Bad(TextWriter stderr, string message)
        {
            stderr.WriteLine("error: " + message);
            stderr.WriteLine(Usage);
            return 2;
        }
    }
}
