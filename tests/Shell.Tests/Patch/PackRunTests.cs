using Corvane.Formats;
using Corvane.Patch;
using Xunit;

namespace Shell.Tests.Patch;

public class PackRunTests
{
    private const long Kib = 1024;

    // Wanted files per pack (each of the given size, back to back), the transfer slots, and the runs expected.
    public static TheoryData<int[], long, int, int> Layouts() => new()
    {
        { new[] { 800, 800, 362 }, 20 * Kib, 5, 5 },  // two big packs take two runs each, the small one one
        { new[] { 2000 }, 20 * Kib, 5, 5 },
        { new[] { 10, 10, 10, 10, 10, 10, 10 }, 20 * Kib, 5, 7 }, // more packs than slots: one run each
        { new[] { 5 }, 20 * Kib, 5, 1 },              // too few bytes to be worth a second request
        { new[] { 2000 }, 20 * Kib, 1, 3 },           // one slot: runs still end at their largest size
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_bytes_are_shared_out_over_about_as_many_runs_as_slots(int[] files, long size, int slots, int expected)
    {
        var members = new List<PackRun.Member>();
        for (int p = 0; p < files.Length; p++)
            for (int i = 0; i < files[p]; i++)
                members.Add(Member($"p{p}", i * size, size));

        var runs = PackRun.Plan(members, slots);

        Assert.Equal(expected, runs.Count);
        Assert.Equal(members.Count, runs.Sum(r => r.Members.Count));
        Assert.All(runs, r => Assert.True(r.End - r.Start <= PackRun.MaxRun, r.RangeHeader));
        foreach (var r in runs)
            Assert.Equal(r.Members.Select(m => m.Entry.Offset).Order(), r.Members.Select(m => m.Entry.Offset));
    }

    [Fact]
    public void A_wide_gap_between_wanted_files_splits_a_run()
    {
        var members = new List<PackRun.Member> { Member("p", 0, 20 * Kib), Member("p", 20 * Kib + PackRun.MaxGap + 1, 20 * Kib) };

        var runs = PackRun.Plan(members, 5);

        Assert.Equal(new[] { "bytes=0-20479", $"bytes={20 * Kib + PackRun.MaxGap + 1}-{40 * Kib + PackRun.MaxGap}" }, runs.Select(r => r.RangeHeader));
    }

    private static PackRun.Member Member(string pack, long offset, long size)
    {
        var name = $"{pack}/{offset}";
        return new PackRun.Member { File = new FileVersion(name, "00", size), Entry = new PackedEntry(name, "00", pack, offset, size), Target = "/x/" + name };
    }
}
