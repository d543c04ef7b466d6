namespace Shell.Tests.Loading;

/// <summary>Sets the device language for one test (the engine reads SHELL_LANGUAGE) and restores it.</summary>
internal sealed class Language : IDisposable
{
    private readonly string _old = Environment.GetEnvironmentVariable("SHELL_LANGUAGE");

    public Language(string language) => Set(language);

    public void Set(string language) => Environment.SetEnvironmentVariable("SHELL_LANGUAGE", language);

    public void Dispose() => Environment.SetEnvironmentVariable("SHELL_LANGUAGE", _old);
}
