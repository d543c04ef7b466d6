/*
 * Checks how the platform layer derives its directories, device id, language and country from
 * environment variables and locale. Tests change variables through SetEnv, which remembers the
 * earlier values, and call Application.ResetPaths so that changed directories are picked up.
 * Environment and paths are shared by the whole process, so Dispose restores the variables first
 * and resets the paths after that. Each test works below its own temporary root.
 */
using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class PlatformTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("platform-").FullName;
    private readonly Dictionary<string, string> _savedEnv = new();

    private void SetEnv(string name, string value)
    {
        // Saves only on the first change of a name; a second SetEnv in the same test would
        // otherwise store the test's own value as the one to restore. A saved null means the
        // variable was unset, and restoring null removes it again.
        if (!_savedEnv.ContainsKey(name)) _savedEnv[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose()
    {
        foreach (var (k, v) in _savedEnv) Environment.SetEnvironmentVariable(k, v);
        Application.ResetPaths();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Package_and_data_directories_come_from_the_environment_without_a_trailing_slash()
    {
        var pkg = Path.Combine(_root, "pkg");
        var data = Path.Combine(_root, "data", "nested");
        SetEnv("SHELL_PACKAGE_DIR", pkg + "/");
        SetEnv("SHELL_DATA_DIR", data);
        Application.ResetPaths();

        Assert.Equal(pkg, Application.streamingAssetsPath);
        Assert.Equal(data, Application.persistentDataPath);
        // The test itself never creates "data/nested", so reading persistentDataPath must have
        // made it, including the missing parent.
        Assert.True(Directory.Exists(data), "the data directory is created on first use");

        // With the variable removed, the path falls back to StreamingAssets beside the program,
        // written with forward slashes.
        SetEnv("SHELL_PACKAGE_DIR", null);
        Application.ResetPaths();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets").Replace('\\', '/'), Application.streamingAssetsPath);
    }

    [Fact]
    public void The_device_id_is_stable_for_a_data_directory_and_differs_between_directories()
    {
        // A fixed id would take precedence over the one tied to the directory, as the end of this
        // test shows, so it is cleared first.
        SetEnv("SHELL_DEVICE_ID", null);
        SetEnv("SHELL_DATA_DIR", Path.Combine(_root, "one"));
        Application.ResetPaths();
        var first = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{40}$", first);
        Assert.Equal(first, SystemInfo.deviceUniqueIdentifier);

        SetEnv("SHELL_DATA_DIR", Path.Combine(_root, "two"));
        Application.ResetPaths();
        var second = SystemInfo.deviceUniqueIdentifier;
        Assert.NotEqual(first, second);

        SetEnv("SHELL_DATA_DIR", Path.Combine(_root, "one"));
        Application.ResetPaths();
        Assert.Equal(first, SystemInfo.deviceUniqueIdentifier); // kept in the directory, read back

        // Takes effect without ResetPaths and although an id has already been read, so the
        // variable must be consulted on each read.
        SetEnv("SHELL_DEVICE_ID", "fixed-id");
        Assert.Equal("fixed-id", SystemInfo.deviceUniqueIdentifier);
    }

    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("th", SystemLanguage.Thai)]
    [InlineData("th-TH", SystemLanguage.Thai)]
    [InlineData("vi-VN", SystemLanguage.Vietnamese)]
    [InlineData("ar-SA", SystemLanguage.Arabic)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    public void Cultures_map_to_system_languages(string culture, SystemLanguage expected)
    {
        // For Chinese, a script named in the culture outranks the region: zh-Hans-HK is simplified
        // while plain zh-HK is traditional. Otherwise the region does not matter, as with en-US
        // and en-GB, and a language without a counterpart, such as sw-KE, gives Unknown.
        Assert.Equal(expected, SystemInfo.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void SHELL_LANGUAGE_overrides_the_culture()
    {
        // The value is the name of a SystemLanguage member, not a culture code.
        SetEnv("SHELL_LANGUAGE", "Thai");
        Assert.Equal(SystemLanguage.Thai, Application.systemLanguage);
    }

    [Theory]
    [InlineData("vi_VN.UTF-8", SystemLanguage.Vietnamese, "VN")]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional, "TW")]
    [InlineData("fr_FR@euro", SystemLanguage.French, "FR")]
    public void Language_and_country_follow_the_OS_locale_not_the_thread_culture(string lang, SystemLanguage language, string country)
    {
        // By POSIX rules LC_ALL and LC_MESSAGES outrank LANG, so a value inherited from the
        // developer's machine would hide the row under test.
        SetEnv("LC_ALL", null);
        SetEnv("LC_MESSAGES", null);
        // The encoding or modifier after the region has to be ignored: "vi_VN.UTF-8" yields
        // Vietnamese and VN, "fr_FR@euro" French and FR.
        SetEnv("LANG", lang);
        // These two are cleared so that no explicit override answers in place of the locale.
        SetEnv("SHELL_LANGUAGE", null);
        SetEnv("SHELL_COUNTRY", null);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The shell formats with the invariant culture; that must not erase the user's language or country.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            Assert.Equal(language, SystemInfo.Language);
            Assert.Equal(country, SystemInfo.Country);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
            CultureInfo.CurrentUICulture = saved;
        }
    }
}
