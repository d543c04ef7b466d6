/*
 * Checks how InitSdk reads comma separated key=value build parameters from a package file and
 * hands them out by key. The first lookup loads the file and later ones use what was kept, so a
 * test has to write the file before it asks.
 */
using Corvane.Sdk;

namespace Shell.Tests.Sdk;

[Collection("Engine")]
public sealed class BuildParamTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose()
    {
        // The variable belongs to the whole process and goes before the file, so leaving it set
        // would change later reads of the key.
        Environment.SetEnvironmentVariable("SHELL_VN_REALNAME_SECRET_KEY", null);
        _w.Dispose();
    }

    /// <summary>
    /// Entries are split at commas and then at "=", so a=b=c gives b and drops the rest. The first
    /// of two equal keys wins, case matters, and an unknown key gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("gm=2,CancleFelsinLoad=1", "gm", "2")]
    [InlineData("gm=2,CancleFelsinLoad=1", "CancleFelsinLoad", "1")]
    [InlineData("gm=1,gm=2", "gm", "1")]
    [InlineData("gm,debug=3", "debug", "3")] // an entry without "=" is skipped
    [InlineData("gm,debug=3", "gm", "")]
    [InlineData("a=b=c,d=e", "a", "b")]
    [InlineData("a=b=c,d=e", "d", "e")]
    [InlineData("gm=1\n", "gm", "1")]
    [InlineData("GM=1", "gm", "")]
    [InlineData(",,gm=0,", "gm", "0")]
    [InlineData("", "gm", "")]
    [InlineData(null, "gm", "")]
    public void Build_parameters_from_the_package(string file, string key, string value)
    {
        _w.Package(InitSdk.BuildParamFileName, file);
        Assert.Equal(value, InitSdk.GetBuildOtherParamByKey(key));
        // The flag is set even when the file held nothing usable.
        Assert.True(InitSdk.isLoadBuildOtherParams);
    }

    [Fact]
    public void Build_parameters_are_read_once()
    {
        _w.Package(InitSdk.BuildParamFileName, "gm=2");
        Assert.Equal("2", InitSdk.GetBuildOtherParamByKey("gm"));
        _w.Package(InitSdk.BuildParamFileName, "gm=0");
        Assert.Equal("2", InitSdk.GetBuildOtherParamByKey("gm"));
    }

    [Fact]
    public void Real_name_secret_comes_from_the_environment_before_the_build_parameters()
    {
        const string fromFile = "0123456789abcdef0123456789abcdef01234567";
        const string fromEnv = "fedcba9876543210fedcba9876543210fedcba98";
        _w.Package(InitSdk.BuildParamFileName, "VnRealNameSecretKey=" + fromFile);
        Assert.Equal(fromFile, InitSdk.VnRealNameSecretKey);

        // The reset comes between the two reads so that the second is not answered with the value
        // kept from the first.
        ShellWorld.ResetShell();
        Environment.SetEnvironmentVariable("SHELL_VN_REALNAME_SECRET_KEY", fromEnv);
        Assert.Equal(fromEnv, InitSdk.VnRealNameSecretKey);
    }
}
