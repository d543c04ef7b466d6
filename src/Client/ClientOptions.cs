using System.Globalization;

namespace Client;

/// <summary>How the player runs, from environment variables (the game has no command line).</summary>
public sealed class ClientOptions
{
    /// <summary>SHELL_HEADLESS=1: no window, the same frame loop on the real clock.</summary>
    public bool Headless { get; init; }

    /// <summary>SHELL_RUN_SECONDS=N: stop after N seconds of real time (0 = until closed).</summary>
    public double RunSeconds { get; init; }

    /// <summary>SHELL_CAPTURE=S:PATH: save the frame drawn at S seconds as a PNG at PATH.</summary>
    public double CaptureAt { get; init; } = -1;
    public string CapturePath { get; init; }

    public static ClientOptions FromEnvironment(Func<string, string> env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        double runSeconds = 0;
        if (env("SHELL_RUN_SECONDS") is { Length: > 0 } rs
            && (!double.TryParse(rs, NumberStyles.Float, CultureInfo.InvariantCulture, out runSeconds) || runSeconds < 0 || double.IsNaN(runSeconds)))
            throw new ArgumentException($"SHELL_RUN_SECONDS must be a number of seconds, not '{rs}'");

        double at = -1;
        string path = null;
        if (env("SHELL_CAPTURE") is { Length: > 0 } cap)
        {
            int colon = cap.IndexOf(':');
            if (colon <= 0 || colon == cap.Length - 1
                || !double.TryParse(cap[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out at) || at < 0)
                throw new ArgumentException($"SHELL_CAPTURE must be SECONDS:PATH, not '{cap}'");
            path = Path.GetFullPath(cap[(colon + 1)..]);
        }

        return new ClientOptions
        {
            Headless = env("SHELL_HEADLESS") is "1" or "true" or "yes",
            RunSeconds = runSeconds,
            CaptureAt = at,
            CapturePath = path,
        };
    }
}
