/*
 * Checks ResMgr against files in a fixture's data and package folders, a loopback HTTP server and
 * the engine's frame loop. A test calls ResMgr directly or through a Lua chunk, then reads the
 * result back through its getters. Downloads and screenshots finish later, so those tests poll or
 * step frames before they assert. ResMgr, ScreenCapture and TranslationHelper keep their state in
 * statics, which Dispose clears so that the next test starts without it.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.UI;
using Shell.Tests.Net;
using TestKit;
using Corvane.Lua;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Utilities;
using Engine.Core;
using Engine.Rendering;

namespace Shell.Tests.Resources;

/// <summary>The protocol archive, pictures by URL and from files, the screenshot and the UI language.</summary>
[Collection("Engine")]
public sealed class ResourceServicesTests : IDisposable
{
    private readonly ResFixture _f = new();

    /// <summary>
    /// The statics outlive the test instance. A descriptor left in pbFile, for example, would break
    /// the archive cap test, which expects GetPbFile to return null.
    /// </summary>
    public void Dispose()
    {
        ResMgr.pbFile = null;
        ResMgr.urlTextureList = null;
        ResMgr.I18nList = null;
        ResMgr.avatarFile = null;
        ScreenCapture.Backend = null;
        TranslationHelper.strings.Clear();
        _f.Dispose();
    }

    private static ResMgr M => ResMgr.Instance;

    /// <summary>
    /// Gives the chunk's first return value. The length pattern turns both a null result and an
    /// empty one into null, so chunks that return nothing can use this too.
    /// </summary>
    private static object Lua(string chunk) => LuaModule.Instance._luaEnv.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    private static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        var ms = new MemoryStream();
        // The archive must be disposed before ToArray, because its directory of entries is written
        // only then; the last argument keeps the stream open past that. CreateEntry accepts a name
        // twice, which the duplicate entry case relies on.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
                using (var s = zip.CreateEntry(name).Open()) s.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// UpdateNet takes the zip escaped by Util.Escape and then in Base64, in that order. It leaves
    /// the archive at Lua/clientNet.zip in the data folder, where doPreloadLua reads it.
    /// </summary>
    private void Archive(byte[] zip) => M.UpdateNet(Convert.ToBase64String(Corvane.Utilities.Util.Escape(zip)));

    [Fact]
    public void The_descriptor_is_taken_from_the_archive_whatever_its_separators()
    {
        // The wanted entry comes second and has backslashes in its name, so it is found only if
        // separators are evened out and unrelated entries are passed over.
        Archive(Zip(("other.txt", new byte[] { 1 }), ("gen\\net\\protocol.pb", new byte[] { 10, 20 })));
        Assert.True(File.Exists(Path.Combine(_f.Data, "Lua/clientNet.zip")));
        ResMgr.doPreloadLua("Lua/", "clientNet.zip");
        Assert.Equal(new byte[] { 10, 20 }, ResMgr.GetPbFile());

        // A later entry of the same name wins; a prefix that does not make the name leaves the descriptor alone.
        Archive(Zip(("gen/net/protocol.pb", new byte[] { 1 }), ("gen/net/protocol.pb", new byte[] { 2 })));
        ResMgr.doPreloadLua("Lua/", "clientNet.zip");
        Assert.Equal(new byte[] { 2 }, ResMgr.GetPbFile());
        ResMgr.doPreloadLua("X/", "clientNet.zip");
        Assert.Equal(new byte[] { 2 }, ResMgr.GetPbFile());

        // Missing archives change nothing; broken ones reach the caller and keep the descriptor.
        ResMgr.doPreloadLua("Lua/", "absent.zip");
        // Three bytes hold no zip directory, so opening the archive throws. The descriptor must
        // still be the one loaded before, not null or half replaced.
        File.WriteAllBytes(Path.Combine(_f.Data, "Lua/clientNet.zip"), new byte[] { 1, 2, 3 });
        Assert.ThrowsAny<InvalidDataException>(() => ResMgr.doPreloadLua("Lua/", "clientNet.zip"));
        Assert.Equal(new byte[] { 2 }, ResMgr.GetPbFile());
    }

    [Fact]
    public void An_archive_entry_above_the_cap_is_refused()
    {
        // The entry is a single byte over the cap once unpacked, which tests the boundary itself.
        // Nothing of it may be kept as the descriptor.
        Archive(Zip(("gen/net/protocol.pb", new byte[ResMgr.MaxArchiveEntryBytes + 1])));
        var e = Assert.Throws<InvalidDataException>(() => ResMgr.doPreloadLua("Lua/", "clientNet.zip"));
        Assert.Contains("at most", e.Message);
        Assert.Null(ResMgr.GetPbFile());
    }

    /// <summary>Serves a PNG at /ok.png, text at /text and 404 elsewhere.</summary>
    private sealed class Pictures : IDisposable
    {
        private readonly HttpListener _l = new();
        public readonly string Url;
        /// <summary>
        /// Counts every request, whatever its path or status. It is raised on the server's task and
        /// read by the test, hence the interlocked increment.
        /// </summary>
        public int Requests;

        public Pictures()
        {
            Url = Ports.LoopbackUrl();
            _l.Prefixes.Add(Url + "/");
            _l.Start();
            // Serves one request at a time in the background, and nobody awaits the task. Closing
            // the listener makes the pending GetContextAsync throw, and the catch below ends the
            // loop.
            _ = Task.Run(async () =>
            {
                while (_l.IsListening)
                {
                    HttpListenerContext c;
                    try { c = await _l.GetContextAsync(); } catch (Exception) { return; }
                    Interlocked.Increment(ref Requests);
                    var path = c.Request.Url!.AbsolutePath;
                    var body = path == "/ok.png" ? new Texture2D(3, 2).EncodeToPNG() : Encoding.UTF8.GetBytes("not a picture");
                    // Text gets 200 and unknown paths 404 with the same body, so a body that can't
                    // be decoded and an HTTP error are two separate failures for the client.
                    c.Response.StatusCode = path is "/ok.png" or "/text" ? 200 : 404;
                    c.Response.OutputStream.Write(body);
                    c.Response.Close();
                }
            });
        }

        public void Dispose() => _l.Close();
    }


    [Fact]
    public void A_downloaded_picture_is_kept_per_key_and_a_failed_one_is_a_two_by_two_texture()
    {
        using var server = new Pictures();
        // As the Lua game asks for it.
        Lua($"CS.Corvane.ResMgr.Instance:DownloadImage('u1', '{server.Url}/ok.png')");
        NetWorld.Until(() => M.GetImage("u1") != null, "the first picture");
        var first = M.GetImage("u1");
        Assert.Equal((3, 2), (first.width, first.height));
        Assert.Equal(true, Lua("return CS.Corvane.ResMgr.Instance:GetImage('u1') ~= nil"));

        // Taken once the first download is over, so any request caused by the repeated key would
        // show as a difference. The repeat names another URL to prove that the key alone decides.
        int before = server.Requests;
        M.DownloadImage("u1", server.Url + "/text");
        Runtime.Step();
        Assert.Same(first, M.GetImage("u1"));
        Assert.Equal(before, server.Requests);

        // Three ways to fail: a good status with a body that is no picture, a 404, and an address
        // where this test starts no server.
        foreach (var (key, url) in new[] { ("u2", server.Url + "/text"), ("u3", server.Url + "/missing"), ("u4", HeldServer.FreeLoopbackUrl() + "/ok.png") })
        {
            M.DownloadImage(key, url);
            NetWorld.Until(() => ResMgr.urlTextureList.ContainsKey(key), "the failed download of " + url);
            var failed = M.GetImage(key);
            Assert.Equal((2, 2), (failed.width, failed.height));
            // The first result stays, even a failed one.
            M.DownloadImage(key, server.Url + "/ok.png");
            // Leaves time for a second download to arrive, had one been started, before checking
            // that the texture is the same object.
            NetWorld.Settle(300);
            Assert.Same(failed, M.GetImage(key));
        }
    }

    [Fact]
    public void A_local_file_that_is_not_a_picture_is_not_cached_and_is_tried_again()
    {
        var path = Path.Combine(_f.Data, "avatar.png");
        File.WriteAllText(path, "not a picture");
        // Caching this null would make the next read of the same path fail as well. Only the
        // decoded 4 by 5 texture is kept, as the repeated call returning the same object shows.
        Assert.Null(M.GetTexture2DByFullPath(path));
        File.WriteAllBytes(path, new Texture2D(4, 5).EncodeToPNG());
        var t = M.GetTexture2DByFullPath(path);
        Assert.Equal((4, 5), (t.width, t.height));
        Assert.Same(t, M.GetTexture2DByFullPath(path));
    }

    [Fact]
    public void A_new_screenshot_is_opaque_and_releases_the_previous_one()
    {
        // Each call makes a new texture, so the second shot can be told from the first by
        // reference. The pixel's alpha is 0 so that the 255 expected below can only come from
        // ResMgr.
        ScreenCapture.Backend = () =>
        {
            var t = new Texture2D(2, 2);
            t.SetPixel(0, 0, Color.FromRgba(10, 20, 30, 0));
            return t;
        };
        Lua("CS.Corvane.ResMgr.Instance:ScreenShootToTex2d()");
        Runtime.StepUntil(() => M.GetScreenShot() != null, 5, "the first screenshot");
        var first = M.GetScreenShot();
        Assert.Equal(Color.FromRgba(10, 20, 30, 255), first.GetPixel(0, 0));

        M.ScreenShootToTex2d();
        Runtime.StepUntil(() => M.GetScreenShot() != first, 5, "the second screenshot");
        // The old texture must be destroyed when it is replaced, or each new screenshot would
        // leave one behind.
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(M.GetScreenShot()));
    }

    [Fact]
    public void Headless_the_screenshot_is_the_frame_s_draw_list_at_the_screen_s_size()
    {
        const int layer = 500;
        // With no Backend set, the picture has to come from the draw list. The red rectangle
        // covers the whole screen so that the centre pixel is known, and the finally block removes
        // the layer so that it can't show up in other tests.
        DrawList.Add(new DrawCommand { Kind = DrawKind.FillRect, Rect = new Rect(0, 0, Screen.width, Screen.height), Color = Color.red }, layer);
        try
        {
            Lua("CS.Corvane.ResMgr.Instance:ScreenShootToTex2d()");
            Runtime.StepUntil(() => M.GetScreenShot() != null, 5, "the headless screenshot");
        }
        finally
        {
            DrawList.ClearLayer(layer);
        }
        var shot = M.GetScreenShot();
        Assert.Equal((Screen.width, Screen.height), (shot.width, shot.height));
        Assert.Equal(Color.FromRgba(255, 0, 0, 255), shot.GetPixel(Screen.width / 2, Screen.height / 2));
    }

    /// <summary>
    /// The name is split at the dash into an outer and an inner key, so p1i2-t3 is looked up as
    /// strings["p1i2"]["t3"].
    /// </summary>
    private const string Xml = "<resources><string name=\"p1i2-t3\">{0}</string></resources>";

    [Fact]
    public void The_language_comes_from_the_string_table_asset_or_from_Lua_s_list()
    {
        _f.WriteSingleFileRules(_f.Package);
        _f.WriteBundle(_f.Package, "i18n/i18n_en", w => w.AddText(ResMgr.GetAssetName("i18n/i18n_en"), string.Format(Xml, "Hello")));
        M.SetLanguage("en");
        Assert.Equal("Hello", TranslationHelper.strings["p1i2"]["t3"]);
        // The text from the asset is not copied into the list. The list must exist by now all the
        // same, since the next statement adds to it.
        Assert.Empty(ResMgr.I18nList);

        ResMgr.I18nList["mine"] = string.Format(Xml, "Mine");
        // No bundle was written for this name, so the text can only come from the list entry.
        M.ChangeLanguage("mine");
        Assert.Equal("Mine", TranslationHelper.strings["p1i2"]["t3"]);

        // A missing table gives the UI no new source.
        M.SetLanguage("xx");
        Assert.Equal("Mine", TranslationHelper.strings["p1i2"]["t3"]);
    }
}
