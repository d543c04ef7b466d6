/*
 * Guards the installed resources against bad lists, broken archives and interrupted installs. Most
 * install tests write verified copies under their staging names, hand the matching list to
 * InstallJournal.Commit or CommitInBackground, and then look at the files and at the journal's
 * Pending flag. Recovery is played through by disturbing the files after a commit and calling
 * RecoverIfPending, as the next start would. The last tests feed seeded random input to the list
 * parser, the gate answer and the unzip step, and accept only the failures their callers handle.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Utilities;
using Engine.UI;
using Corvane.Formats;
using Corvane.Update;

namespace Shell.Tests.Patch;

/// <summary>What an update may never do to the installed resources: land unverified, overwrite the client's state, blow up.</summary>
[Collection("Engine")]
public sealed class InstallSafetyTests : IDisposable
{
    private readonly PatchWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// One line of a server list: name, digest and size. The size is counted in UTF-8 bytes, not
    /// characters.
    /// </summary>
    private static string Entry(string name, string text) => $"{name}={PatchWorld.Md5(text)}={Encoding.UTF8.GetByteCount(text)}";

    [Theory]
    [InlineData("preferences.db")]
    [InlineData("preferences.db-wal")]
    [InlineData(".device_id")]
    [InlineData("transfered_version.txt")]
    [InlineData("Bundles/Linux/version_list")]
    [InlineData("install_journal")]
    public void A_list_never_names_the_clients_own_state_files(string name)
    {
        // The harmless version.txt entry shows that only the state file is dropped and the list as
        // a whole is still accepted.
        var map = FileVersionList.parse("http://h", Entry(name, "x") + "\n" + Entry("version.txt", "1.0.1") + "\n");
        Assert.Equal(new[] { "version.txt" }, map.Keys);
    }

    [Fact]
    public void A_name_that_is_both_a_file_and_a_folder_is_skipped_both_ways()
    {
        // "a" would have to be both a file and the folder of "a/b", so both entries go. "ab"
        // merely begins with the same letter and stays, which a plain prefix test would get wrong.
        var map = FileVersionList.parse("http://h", string.Join("\n", Entry("a", "1"), Entry("a/b", "2"), Entry("c/d", "3"), Entry("ab", "4")));
        Assert.Equal(new[] { "ab", "c/d" }, map.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void A_list_that_inflates_beyond_the_cap_is_unreadable()
    {
        var bomb = new MemoryStream();
        // The stream is left open so that its bytes can be read, and the gzip stream must be
        // closed first to write its last block.
        using (var gz = new GZipStream(bomb, CompressionLevel.Fastest, true))
        {
            var zeros = new byte[1 << 20];
            // The loop includes its upper bound, so it writes one MiB more than the cap has whole
            // MiB, which always exceeds the cap.
            for (int i = 0; i <= FileVersionList.MaxListBytes >> 20; i++) gz.Write(zeros);
        }
        // The packed form is under 1 MiB, so a limit on the size of the download would not catch
        // it; the limit must apply to the inflated bytes.
        Assert.True(bomb.Length < 1 << 20);
        Assert.Throws<InvalidDataException>(() => FileVersionList.UnzipList(bomb.ToArray()));
        Assert.Equal("a=b=1\n", FileVersionList.UnzipList(FileVersionList.Compress("a=b=1\n")));
    }

    /// <summary>
    /// Puts a file where a held-back download leaves it, beside its target under the staging
    /// suffix.
    /// </summary>
    private void Stage(string name, string text) => _w.WriteData(name + DownloadTask.StagingSuffix, text);

    /// <summary>
    /// Pairs each file's entry with its target path, as a commit takes them. The size is the
    /// character count, which equals the byte count only for the ASCII texts used here.
    /// </summary>
    private static List<(FileVersion, string)> Staged(params (string Name, string Text)[] files) =>
        files.Select(f => (new FileVersion(f.Name, PatchWorld.Md5(f.Text), f.Text.Length), KResourceModule.DocumentPath + f.Name)).ToList();

    [Fact]
    public void A_commit_cut_short_is_finished_at_the_next_start_from_the_verified_copies()
    {
        _w.WriteData("version.txt", "1.0.0");
        _w.WriteData("a.bin", "old a");
        Stage("a.bin", "new a");
        Stage("sub/b.bin", "new b");
        Stage("version.txt", "1.0.1");
        var files = Staged(("a.bin", "new a"), ("sub/b.bin", "new b"), ("version.txt", "1.0.1"));
        InstallJournal.Commit("1.0.1", "the list\n", files);
        // The process dies after the first move: put the rest back as it was.
        File.Move(_w.Data + "/sub/b.bin", _w.Data + "/sub/b.bin" + DownloadTask.StagingSuffix);
        // a.bin stays moved, so recovery meets both kinds: a target already in place without a
        // staged copy, and staged copies still to be moved.
        File.Move(_w.Data + "/version.txt", _w.Data + "/version.txt" + DownloadTask.StagingSuffix);
        _w.WriteData("version.txt", "1.0.0");

        // The writers passed in store the list and the version once all the files are in place.
        InstallJournal.RecoverIfPending(GameVersion.SetLocalVersionList, GameVersion.SetLocalVersion);

        Assert.Equal("new a", File.ReadAllText(_w.Data + "/a.bin"));
        Assert.Equal("new b", File.ReadAllText(_w.Data + "/sub/b.bin"));
        Assert.Equal("1.0.1", File.ReadAllText(_w.Data + "/version.txt"));
        Assert.Equal("the list\n", Corvane.Utilities.Util.Unzip(File.ReadAllBytes(_w.Data + "/" + FileVersionList.versionListPath())));
        Assert.False(InstallJournal.Pending);
        Assert.Empty(Directory.GetFiles(_w.Data, "*" + DownloadTask.StagingSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void An_install_in_the_background_moves_every_file_under_the_journal_while_frames_go_on()
    {
        _w.WriteData("version.txt", "1.0.0");
        // The files are spread over the folders d0 to d6, none of which exists as a live folder
        // with content beforehand; version.txt comes last.
        var files = Enumerable.Range(0, 200).Select(i => ($"d{i % 7}/f{i}.bin", "new " + i)).Append(("version.txt", "1.0.1")).ToArray();
        foreach (var (name, text) in files) Stage(name, text);

        // Runs the enumerator to its end as an update would, frame by frame, while the moves are
        // made in the background.
        PatchWorld.RunToEnd(InstallJournal.CommitInBackground("1.0.1", "the list\n", Staged(files)));

        foreach (var (name, text) in files) Assert.Equal(text, File.ReadAllText(_w.Data + "/" + name));
        // Until the version files are written, a start still finds the journal.
        Assert.True(InstallJournal.Pending);
        Assert.Empty(Directory.GetFiles(_w.Data, "*" + DownloadTask.StagingSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void A_move_that_fails_in_the_background_is_raised_to_the_update()
    {
        Stage("a.bin", "new a");
        var missing = Staged(("a.bin", "new a"), ("b.bin", "never staged"));
        // The failure has to come out of the enumerator being stepped. Were it lost in the
        // background, the update would carry on as if b.bin were installed.
        Assert.ThrowsAny<IOException>(() => PatchWorld.RunToEnd(InstallJournal.CommitInBackground("1.0.1", "", missing)));
    }

    [Fact]
    public void A_commit_cut_between_moves_has_not_yet_moved_the_version_file()
    {
        _w.WriteData("version.txt", "1.0.0");
        Stage("version.txt", "1.0.1");
        // version.txt stands first in the list below, so if the moves simply followed the list,
        // the new version would be claimed before the other files were in place.
        Stage("a.bin", "new a");
        // b's staged copy is gone, so the commit stops at its move, after a's.
        var files = Staged(("version.txt", "1.0.1"), ("a.bin", "new a"), ("b.bin", "new b"));

        Assert.ThrowsAny<IOException>(() => InstallJournal.Commit("1.0.1", "the list\n", files));

        Assert.Equal("new a", File.ReadAllText(_w.Data + "/a.bin"));
        Assert.Equal("1.0.0", File.ReadAllText(_w.Data + "/version.txt"));
        // The journal stays after a failed commit, which is what lets the next start find and
        // finish it.
        Assert.True(InstallJournal.Pending);
    }

    [Fact]
    public void An_install_that_cannot_be_finished_stops_claiming_its_version()
    {
        _w.WriteData("version.txt", "1.0.0");
        _w.WriteData(FileVersionList.versionListPath(), "old list");
        Stage("a.bin", "new a");
        Stage("b.bin", "new b");
        InstallJournal.Commit("1.0.1", "the list\n", Staged(("a.bin", "new a"), ("b.bin", "new b")));
        // b.bin was already moved, so no staged copy is left, and the damaged file no longer has
        // the journal's digest. Nothing remains from which the install could be completed.
        File.WriteAllText(_w.Data + "/b.bin", "damaged");

        InstallJournal.RecoverIfPending(GameVersion.SetLocalVersionList, GameVersion.SetLocalVersion);

        // With version and list both gone, the client no longer passes for a complete 1.0.0 or
        // 1.0.1. The journal is cleared too, so the hopeless recovery is not repeated at each
        // start.
        Assert.False(File.Exists(_w.Data + "/version.txt"));
        Assert.False(File.Exists(_w.Data + "/" + FileVersionList.versionListPath()));
        Assert.False(InstallJournal.Pending);
    }

    [Fact]
    public void A_finished_recovery_stores_list_then_version_through_the_writers_it_is_handed()
    {
        Stage("a.bin", "new a");
        InstallJournal.Commit("1.0.1", "the list\n", Staged(("a.bin", "new a")));
        var written = new List<string>();

        InstallJournal.RecoverIfPending(list => written.Add("list " + list), version => written.Add("version " + version));

        // The version comes last, so it is not recorded before the list that describes it.
        Assert.Equal(new[] { "list the list\n", "version 1.0.1" }, written);
        Assert.Equal("new a", File.ReadAllText(_w.Data + "/a.bin"));
        // These writers only note their calls, so a missing version.txt shows that recovery itself
        // writes no version and relies on what it is handed.
        Assert.False(File.Exists(_w.Data + "/version.txt"));
        Assert.False(InstallJournal.Pending);
    }

    [Fact]
    public void Without_a_journal_a_start_changes_nothing()
    {
        _w.WriteData("version.txt", "1.0.3");
        InstallJournal.RecoverIfPending(GameVersion.SetLocalVersionList, GameVersion.SetLocalVersion);
        Assert.Equal("1.0.3", File.ReadAllText(_w.Data + "/version.txt"));
    }

    [Fact]
    public void Fuzzed_lists_and_gate_answers_never_throw_past_their_callers()
    {
        // A fixed seed repeats the same inputs on every run, so a failure can be reproduced.
        var rng = new Random(20261224);
        string[] pieces = { "=", "\n", "/", "..", "a", "b/", "version.txt", "preferences.db", ":", "\\", "\0", " ", "12", "-1", "ff", ".", "\r", "é", "9999999999999999999" };
        // Strings together n random pieces, chosen to hit separators, climbing paths, state files,
        // control characters and a size too large for a 64-bit number.
        string Junk(int n)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < n; i++) sb.Append(pieces[rng.Next(pieces.Length)]);
            return sb.ToString();
        }

        // The closing slash matters: without it a sibling folder whose name merely begins the same
        // way would pass the check for being inside.
        var data = Path.GetFullPath(_w.Data) + "/";
        for (int i = 0; i < 3000; i++)
        {
            Dictionary<string, FileVersion> map;
            try { map = FileVersionList.parse("http://h", Junk(rng.Next(1, 40))); }
            catch (FormatException) { continue; }
            foreach (var name in map.Keys)
            {
                var full = Path.GetFullPath(data + name);
                Assert.StartsWith(data, full);
                // A name that resolves to the data directory itself would pass the check above, so
                // it is ruled out separately.
                Assert.NotEqual(data.TrimEnd('/'), full.TrimEnd('/'));
                Assert.False(FileVersionList.IsStateFile(name), name);
            }
        }

        string[] answer = { "{", "}", "\"updateType\"", "\"target\"", "\"isWhiteDevice\"", ":", ",", "\"3\"", "\"1.0.1\"", "true", "null", "[", "]", "1e999", "\"\"" };
        for (int i = 0; i < 3000; i++)
        {
            var sb = new StringBuilder();
            for (int k = rng.Next(1, 25); k > 0; k--) sb.Append(answer[rng.Next(answer.Length)]);
            var e = GameVersion.applyAnswer(sb.ToString());
            // A bad answer must come back as a message with this prefix, and an empty message
            // stands for success; an exception would fail the test.
            Assert.True(e == "" || e.StartsWith("invalid gate answer", StringComparison.Ordinal), e);
        }
    }

    [Fact]
    public void Fuzzed_gzip_lists_are_read_whole_or_refused_never_read_as_a_shorter_list()
    {
        var rng = new Random(20270103);
        // 400 lines with varied digests, so that a lost tail or a changed byte shows up in the
        // text.
        var text = string.Concat(Enumerable.Range(0, 400).Select(i => $"f{i}={i * 7919:x32}={i}\n"));
        var whole = FileVersionList.Compress(text);
        for (int i = 0; i < 3000; i++)
        {
            // Three kinds of damage: a copy cut short, since the upper bound leaves out the full
            // length; a few changed bytes; and a whole archive followed by part of a second one.
            var body = rng.Next(3) switch
            {
                0 => whole[..rng.Next(whole.Length)],
                1 => Flipped(whole, rng),
                _ => whole.Concat(whole[..rng.Next(whole.Length)]).ToArray(),
            };
            try
            {
                var read = FileVersionList.UnzipList(body);
                // The doubled text is allowed because gzip members may follow one another, and a
                // second one that lacks only its very end can still yield all its text. A partial
                // list is what must not get through, as its missing files would go unnoticed.
                Assert.True(read == text || read == text + text, $"case {i}: a list of {read.Length} characters from {body.Length} bytes");
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    private static byte[] Flipped(byte[] bytes, Random rng)
    {
        // Works on a copy, since the caller's array is used again for the following cases.
        var b = (byte[])bytes.Clone();
        // Changes one to three bytes. The mask is drawn from 1 to 255 and never 0, so each single
        // step does alter its byte.
        for (int k = rng.Next(1, 4); k > 0; k--) b[rng.Next(b.Length)] ^= (byte)rng.Next(1, 256);
        return b;
    }
}
