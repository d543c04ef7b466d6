/*
 * Compares what Util reports about the device, its addresses, the stored player data and the touch
 * setting with independent sources: the ip command, the engine's own properties and the
 * preferences. IpAddresses turns the command's output into a list of interfaces that the two
 * address tests pick their expected value from. The tests touch process-wide engine state, so the
 * class sits in the "Engine" collection, whose members xUnit doesn't run in parallel with each
 * other.
 */
using System.Net;
using System.Net.Sockets;
using Shell.Tests.Diagnostics;
using U = Corvane.Utilities.Util;
using Corvane.Diagnostics;
using Corvane.Utilities;
using Engine.Core;
using Engine.Interaction;
using Engine.Platform;

namespace Shell.Tests.Util;

[Collection("Engine")]
public sealed class UtilDeviceTests : IDisposable
{
    private readonly LogWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Desktop_linux_names_itself_and_tells_the_truth(bool editor)
    {
        // On other systems the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Application.isEditor = editor;
        Assert.Equal("Linux", U.GetDeviceOS());
        Assert.Equal("LINUX", U.GetPlatformStr());
        Assert.False(U.IsWin());
        Assert.False(U.IsAndroid());
        Assert.False(U.IsIos());
        Assert.Equal(editor, U.IsEditor());
        Assert.Equal("", U.ModeInfo());
    }

    // The first address of each interface as the ip command lists them, in interface order.
    private static List<(string Interface, List<string> Addresses)> IpAddresses(string family)
    {
        var result = new List<(string, List<string>)>();
        foreach (var line in ExternalTool.Run("ip", "-o", family, "addr", "show").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // With -o the command prints one line per address. Field 1 is the interface name and
            // field 3 the address with its prefix length, which is cut off at the slash.
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var name = f[1];
            var address = f[3].Split('/')[0];
            // A new entry starts only when the name differs from the previous line's, so
            // neighbouring lines of one interface collect their addresses in one list, in printed
            // order.
            if (result.Count == 0 || result[^1].Item1 != name) result.Add((name, new List<string>()));
            result[^1].Item2.Add(address);
        }
        return result;
    }

    [Fact]
    public void GetLocalIP_v4_is_the_first_address_of_the_last_interface_that_has_one()
    {
        // Without a single IPv4 address the sequence is empty, LastOrDefault gives null, and the
        // expected value becomes the empty string.
        var expected = IpAddresses("-4").Select(i => i.Addresses[0]).LastOrDefault() ?? "";
        Assert.Equal(expected, U.GetLocalIP(0));
    }

    [Fact]
    public void GetLocalIP_v6_is_an_address_of_the_last_interface_that_has_one()
    {
        var got = U.GetLocalIP(1);
        // Null means that the system has no IPv6 support, while the empty string below means that
        // it has support but no address.
        if (!Socket.OSSupportsIPv6)
        {
            Assert.Null(got);
            return;
        }
        var last = IpAddresses("-6").LastOrDefault();
        // The list holds value tuples, so LastOrDefault on an empty list gives a tuple whose
        // Addresses is null rather than a null result.
        if (last.Addresses == null)
        {
            Assert.Equal("", got);
            return;
        }
        var address = IPAddress.Parse(got);
        Assert.Equal(AddressFamily.InterNetworkV6, address.AddressFamily);
        // A link-local address may carry a scope after a percent sign, which the ip output lacks,
        // so it is removed before the comparison.
        Assert.Contains(got.Split('%')[0], last.Addresses);
    }

    [Fact]
    public void GetDeviceId_logs_it_as_a_warning()
    {
        // The id is read before the tap opens, so the warning found below comes from GetDeviceId
        // and not from this call.
        var id = U.GetUdid();
        using var log = new TestKit.LogTap();
        Assert.Equal(id, U.GetDeviceId());
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Contains(log.Entries, l => l.Text.Contains("获取设备ID为 " + id) && l.Type == LogType.Warning);
    }

    [Fact]
    public void Device_facts_are_plain_texts_and_numbers()
    {
        Assert.True(int.Parse(U.GetDeviceMemory()) > 0);
        Assert.True(U.GetProcessorCount() > 0);
        Assert.True(U.GetSystemInfoProcessorFrequency() >= 0);
        Assert.False(string.IsNullOrEmpty(U.GetDevice()));
        Assert.True(Enum.TryParse<SystemLanguage>(U.GetLocalLanguage(), out _));
        Assert.Equal(_w.DataDir, U.GetPlatformUrl());
        Assert.Equal(Path.Combine(_w.DataDir, "ScreenShots"), U.DefaultScreenShotPath);
    }

    [Fact]
    public void Player_data_lives_in_the_preferences()
    {
        Assert.Equal("", U.GetPlayerData("nick"));
        U.SetPlayerData("nick", "玩家");
        // Reading through PlayerPrefs directly shows that the value is stored under the caller's
        // key without a prefix.
        Assert.Equal("玩家", PlayerPrefs.GetString("nick"));
        Assert.Equal("玩家", U.GetPlayerData("nick"));
        U.CleanPlayerData();
        Assert.False(PlayerPrefs.HasKey("nick"));
    }

    [Fact]
    public void SetMultiTouchEnabled_switches_the_input()
    {
        // Switching off first makes both changes visible and leaves multi-touch enabled at the
        // end.
        U.SetMultiTouchEnabled(false);
        Assert.False(Input.multiTouchEnabled);
        U.SetMultiTouchEnabled(true);
        Assert.True(Input.multiTouchEnabled);
    }
}
