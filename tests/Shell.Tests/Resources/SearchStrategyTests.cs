/*
 * Checks how ResMgr decides between downloaded files in the data folder and those in the package,
 * a choice it leaves in the static KResourceModule.UseDocFiles. The tests write version.txt and
 * stage into the fixture's two folders first, because the decision is made from those texts at the
 * time of the call. The remaining tests look at the parts of that decision: the raw texts the
 * getters return and the numeric version comparison.
 */
using Corvane.Resources;

namespace Shell.Tests.Resources;

[Collection("Engine")]
public sealed class SearchStrategyTests : IDisposable
{
    private readonly ResFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The downloaded set needs both a higher version and an identical stage. In the last two rows
    /// 1.3.0 is newer than 1.2.9, so only the stage can turn it down.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", "release", "release", true)]   // numeric, not text, order
    [InlineData("1.2.9", "1.2.9", "release", "release", false)]   // equal: the package wins
    [InlineData("1.2.8", "1.2.9", "release", "release", false)]
    [InlineData("1.3.0", "1.2.9", "release\n", "release", false)] // stages are compared exactly
    [InlineData("1.3.0", "1.2.9", "develop", "release", false)]
    public void DownloadedSetIsUsedOnlyWhenNewerAndOfTheSameStage(string local, string package, string localStage, string packageStage, bool expected)
    {
        ResFixture.Write(_f.Data, "version.txt", local);
        ResFixture.Write(_f.Data, "stage", localStage);
        ResFixture.Write(_f.Package, "version.txt", package);
        ResFixture.Write(_f.Package, "stage", packageStage);

        ResMgr.SetFileSearchStrategy();

        Assert.Equal(expected, KResourceModule.UseDocFiles);
    }

    [Theory]
    [InlineData("1.2.10", true)]
    [InlineData("1.2.9", false)]
    public void AfterAnInstallTheVersionHandedOverDecidesNotTheFileOnDisk(string installed, bool expected)
    {
        // The file on disk is made to contradict the version handed over: 1.0.0 beside 1.2.10, and
        // 9.9.9 beside 1.2.9. Reading the file would give the wrong answer in both rows.
        ResFixture.Write(_f.Data, "version.txt", expected ? "1.0.0" : "9.9.9");
        ResFixture.Write(_f.Package, "version.txt", "1.2.9");
        ResFixture.Write(_f.Package, "stage", "release");

        ResMgr.SetFileSearchStrategyFor(installed);

        Assert.Equal(expected, KResourceModule.UseDocFiles);
    }

    [Fact]
    public void WithoutDownloadedVersionOnlyPackageFilesAreUsedButDynamicResourcesStayVisible()
    {
        ResFixture.Write(_f.Package, "version.txt", "1.0.0");
        ResFixture.Write(_f.Package, "stage", "release");
        ResFixture.Write(_f.Package, "config.json", "{\"from\":\"package\"}");
        // The data folder has a stage that matches but no version.txt, so the missing version
        // alone rules the downloaded set out.
        ResFixture.Write(_f.Data, "stage", "release");
        ResFixture.Write(_f.Data, "config.json", "{\"from\":\"data\"}");
        ResFixture.Write(_f.Data, "dynamicres/hero.bin", "x");

        ResMgr.SetFileSearchStrategy();

        Assert.False(KResourceModule.UseDocFiles);
        Assert.Equal("{\"from\":\"package\"}", System.Text.Encoding.UTF8.GetString(ResMgr.LoadFileBytes("config.json", false)));
        // The same file is asked for twice and only the last argument differs: with true it is
        // found in the data folder although UseDocFiles is false, with false it is Invalid. The
        // returned path has forward slashes.
        Assert.Equal(GetResourceFullPathType.InDocument, KResourceModule.GetResourceFullPath("dynamicres/hero.bin", false, out var full, true));
        Assert.Equal(_f.Data.Replace('\\', '/') + "/dynamicres/hero.bin", full);
        Assert.Equal(GetResourceFullPathType.Invalid, KResourceModule.GetResourceFullPath("dynamicres/hero.bin", false, out _, false));
    }

    [Fact]
    public void NoVersionFileAnywhereMeansPackageOnly()
    {
        ResMgr.SetFileSearchStrategy();
        Assert.False(KResourceModule.UseDocFiles);
    }

    [Fact]
    public void VersionAndStageTextsAreReadUntrimmedFromTheirPlaces()
    {
        ResFixture.Write(_f.Package, "version.txt", "1.0.0\n");
        ResFixture.Write(_f.Package, "stage", "release");
        ResFixture.Write(_f.Data, "version.txt", "1.0.5\n");

        // The line break is kept here, so whoever compares these texts must cope with it.
        // IsBiggerThan does, as its row with white space shows.
        Assert.Equal("1.0.5\n", ResMgr.GetLocalVersion());
        Assert.Equal("1.0.0\n", ResMgr.GetPackageVersion());
        Assert.Equal("release", ResMgr.GetLocalStage());   // no downloaded copy: the package's
        Assert.Equal("release", ResMgr.GetPackageStage());
        // The null after the deletion also shows that the package's stage is read again on each
        // call, not remembered.
        File.Delete(Path.Combine(_f.Package, "stage"));
        Assert.Null(ResMgr.GetPackageStage());
    }

    /// <summary>
    /// Parts are compared from the left and the first difference decides. 1..3 beats 1.0.2 because
    /// 1 = 1, the empty part is 0 = 0, then 3 &gt; 2; 1.3 beats 1.2.9 at 3 &gt; 2, before a third
    /// part is looked for.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", true)]
    [InlineData("1.10.0", "1.9.99", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.4", false)]
    [InlineData(" 2.0.1\n", "2.0.0", true)]   // white space around a number is ignored
    [InlineData("1..3", "1.0.2", true)]       // an empty part counts as 0
    [InlineData("1.3", "1.2.9", true)]        // the fix part is not needed
    public void VersionComparisonIsNumeric(string self, string other, bool expected)
    {
        Assert.Equal(expected, ResMgr.IsBiggerThan(self, other));
    }

    /// <summary>
    /// A bad part is an error only when the comparison reaches it. 1.2 ties with 1.2.0 on two parts
    /// and then lacks the third; 1.x.0 fails at its second part.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0")]
    [InlineData("1.x.0", "1.2.0")]
    [InlineData("0.2.3", "")]
    public void MalformedVersionNeededForTheComparisonIsAnError(string self, string other)
    {
        Assert.Throws<FormatException>(() => ResMgr.IsBiggerThan(self, other));
    }
}
