using Engine.Platform;

namespace EndToEnd.Tests;

/// <summary>Preferences set after the disk filled stay with the run and reach the file once there is room.</summary>
[Collection("Engine")]
public sealed class PreferencesDiskTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-disk-").FullName;

    public void Dispose()
    {
        PlayerPrefs.Close();
        PlayerPrefs.FilePath = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [RootFact]
    public void Sets_and_deletes_on_a_full_disk_do_not_throw_and_are_saved_once_space_is_made()
    {
        var mount = Path.Combine(_dir, "disk");
        using var disk = InstallSafetyTests.SmallDisk.Mount(mount, 2);
        PlayerPrefs.FilePath = Path.Combine(mount, "preferences.db");
        PlayerPrefs.SetString("kept", "before");
        PlayerPrefs.SetString("gone", "before");
        var filler = Path.Combine(mount, "filler");
        InstallSafetyTests.SmallDisk.Fill(filler);

        var big = new string('x', 300_000); // needs pages the disk no longer has
        PlayerPrefs.SetString("big", big);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.SetInt("count", 3);
        Assert.Equal(big, PlayerPrefs.GetString("big"));
        Assert.False(PlayerPrefs.HasKey("gone"));

        File.Delete(filler);
        PlayerPrefs.Save();
        PlayerPrefs.Close(); // the next read is the file's

        Assert.Equal("before", PlayerPrefs.GetString("kept"));
        Assert.Equal(big, PlayerPrefs.GetString("big"));
        Assert.Equal(3, PlayerPrefs.GetInt("count"));
        Assert.False(PlayerPrefs.HasKey("gone"));
    }
}
