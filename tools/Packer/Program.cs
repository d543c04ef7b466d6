/*
 * Turns the command line into one command and hands its result back as the process exit status.
 * The first argument picks the command and the rest go to its handler: pack is parsed here,
 * publish and watch parse their own arguments, and encrypt needs only a folder. Handlers report
 * bad arguments by returning the status from Bad, while failed work arrives as an exception that
 * Run turns into one error line. Publish and watch also call back into CheckCommon and Bad, so a
 * change to either alters all three folder commands.
 */
using Corvane.Tools;
using Engine.UI;

// Build-side tool: packs the authoring folder into a player package, or encrypts a folder in place.
return PackerCli.Run(args, Console.Out, Console.Error);

namespace Corvane.Tools
{
    public static class PackerCli
    {
        public const string PackUsage = "  Packer pack GAME_DIR PACKAGE_DIR [--version X.Y.Z] [--stage STAGE]";
        public const string EncryptUsage = "  Packer encrypt FOLDER      (key and IV from PACKER_AES_KEY / PACKER_AES_IV: ASCII text, hex or Base64)";

        public static readonly string Usage =
            "usage:\n" + PackUsage + "\n" + Publisher.CommandUsage + "\n" + Watcher.CommandUsage + "\n" + EncryptUsage + "\n" +
            "  Packer COMMAND --help      the usage of one command\n" +
            "exit status: 0 done, 1 failed (nothing changed), 2 bad arguments";

        /// <summary>0 on success, 1 when the work failed, 2 for bad arguments.</summary>
        public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
        {
            try
            {
                if (args.Length == 0) return Bad(stderr, "no command given", Usage);
                if (args[0] is "-h" or "--help" or "help")
                {
                    stdout.WriteLine(Usage);
                    return 0;
                }
                // With a command and nothing after it, this is an empty array, so the handlers can
                // index and count it without a length test here.
                var rest = args[1..];
                // Help wins over every other argument, even in an option's place: "pack --version
                // -h" prints the usage and returns 0 instead of reporting a bad version.
                bool help = rest.Any(a => a is "-h" or "--help");
                switch (args[0])
                {
                    case "pack":
                        if (help) return Help(stdout, PackUsage);
                        return Pack(rest, stdout, stderr);
                    case "publish":
                        if (help) return Help(stdout, Publisher.CommandUsage);
                        return Publisher.Run(rest, stdout, stderr);
                    case "watch":
                        if (help) return Help(stdout, Watcher.CommandUsage);
                        return Watcher.RunCommand(rest, stdout, stderr);
                    case "encrypt":
                        if (help) return Help(stdout, EncryptUsage);
                        if (rest.Length != 1 || rest[0].StartsWith("--", StringComparison.Ordinal))
                            return Bad(stderr, "encrypt takes exactly one folder", EncryptUsage);
                        // Tested before the work starts so that a mistyped folder gives status 2
                        // with the usage, not status 1 as a failure of the encryption.
                        if (!Directory.Exists(rest[0])) return Bad(stderr, $"FOLDER '{rest[0]}' does not exist", EncryptUsage);
                        int n = Packer.Encrypt(rest[0], stdout);
                        stdout.WriteLine($"encrypt: {n} files");
                        return 0;
                    default:
                        return Bad(stderr, $"unknown command '{args[0]}'", Usage);
                }
            }
            catch (PackException e)
            {
                stderr.WriteLine("error: " + e.Message);
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Missing files and folders land here too, since their exceptions derive from
                // IOException. The message is shown without the type name that the last handler
                // adds.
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

        /// <summary>
        /// Options and folders may come in any order, and a repeated option keeps its last value.
        /// Version and stage stay null when not given and are passed on that way.
        /// </summary>
        private static int Pack(string[] a, TextWriter stdout, TextWriter stderr)
        {
            var positional = new List<string>();
            string version = null, stage = null;
            for (int i = 0; i < a.Length; i++)
            {
                switch (a[i])
                {
                    // The guard fails when the option is the last argument, which then falls
                    // through to the "needs a value" case. Otherwise the next argument is taken
                    // whatever it looks like: "--version --stage" sets the version to "--stage",
                    // which CheckCommon then rejects.
                    case "--version" when i + 1 < a.Length: version = a[++i]; break;
                    case "--stage" when i + 1 < a.Length: stage = a[++i]; break;
                    case "--version" or "--stage": return Bad(stderr, $"{a[i]} needs a value", PackUsage);
                    default:
                        // Only a double dash marks an option, so "-x" counts as a folder name.
                        if (a[i].StartsWith("--", StringComparison.Ordinal)) return Bad(stderr, $"unknown option '{a[i]}'", PackUsage);
                        positional.Add(a[i]);
                        break;
                }
            }
            if (positional.Count != 2) return Bad(stderr, "pack takes GAME_DIR and PACKAGE_DIR", PackUsage);
            if (CheckCommon(positional[0], version, stage) is { } wrong) return Bad(stderr, wrong, PackUsage);
            Packer.Pack(new PackOptions { GameDir = positional[0], PackageDir = positional[1], Version = version, Stage = stage, Progress = stdout });
            return 0;
        }

        /// <summary>What is wrong with the arguments pack and publish share; null when nothing.</summary>
        internal static string CheckCommon(string gameDir, string version, string stage)
        {
            if (version != null && !IsVersion(version)) return $"--version '{version}' is not a version of three decimal numbers (X.Y.Z)";
            if (stage != null && (stage.Trim().Length == 0 || stage.Trim() != stage)) return $"--stage '{stage}' must be a non-empty name without surrounding spaces";
            // Tested before the next line because Directory.Exists is also false for a file, and
            // the user would be told that an existing path does not exist.
            if (File.Exists(gameDir)) return $"GAME_DIR '{gameDir}' is a file, not a folder";
            if (!Directory.Exists(gameDir)) return $"GAME_DIR '{gameDir}' does not exist";
            return null;
        }

        /// <summary>
        /// Needs a non-null text. Nine digits cap a part at 999999999, which fits an int; "1.2"
        /// fails on the count and "1..3" on the empty middle part.
        /// </summary>
        internal static bool IsVersion(string v)
        {
            var parts = v.Split('.');
            return parts.Length == 3 && parts.All(p => p.Length > 0 && p.Length <= 9 && p.All(char.IsAsciiDigit));
        }

        private static int Help(TextWriter stdout, string usage)
        {
            stdout.WriteLine("usage:\n" + usage);
            return 0;
        }

        internal static int Bad(TextWriter stderr, string message, string usage)
        {
            stderr.WriteLine("error: " + message);
            // The full usage text already opens with its own heading, while the usage of a single
            // command is a bare indented line that needs one.
            stderr.WriteLine(usage.StartsWith("usage:", StringComparison.Ordinal) ? usage : "usage:\n" + usage);
            return 2;
        }
    }
}
