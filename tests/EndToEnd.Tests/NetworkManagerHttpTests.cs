/*
 * Calls NetworkManager's POST helpers against a local EchoServer and checks both ends: the request
 * as the server recorded it and the error and body handed to the callback. Call turns the callback
 * into a return value by stepping frames, and Only fetches the recorded request. The certificate
 * test goes around NetworkManager and sends a WebRequest to a DevServerHost over HTTPS.
 */
using DevServer;
using static EndToEnd.Tests.UpdateWorld;
using Corvane.Net;
using Engine.Core;
using Engine.Networking;

namespace EndToEnd.Tests;

/// <summary>The POST helpers and the shared certificate handler against real loopback servers.</summary>
[Collection("Engine")]
public sealed class NetworkManagerHttpTests : IDisposable
{
    private readonly EchoServer _server = new();
    private readonly NetworkManager _net;

    public NetworkManagerHttpTests()
    {
        // The reset comes before the component is created, so the component belongs to the runtime
        // that the test steps.
        Runtime.Reset(new ManualClock());
        _net = new GameObject("NetworkManager").AddComponent<NetworkManager>();
    }

    public void Dispose()
    {
        Runtime.Reset(new ManualClock());
        _server.Dispose();
    }

    /// <summary>Runs <paramref name="start"/> and steps frames until its callback arrived.</summary>
    private static (string error, string body) Call(Action<Action<string, string>> start)
    {
        (string, string)? result = null;
        // The nullable tuple tells "not called back yet" from a success, whose error is an empty
        // string.
        start((e, b) => result = (e, b));
        Until(() => result != null, "no callback", 20);
        return result!.Value;
    }

    /// <summary>
    /// Fails unless exactly one request was recorded, so a test that sends a second one clears
    /// Requests first.
    /// </summary>
    private EchoServer.Received Only()
    {
        Assert.Single(_server.Requests);
        return _server.Requests.Single();
    }

    [Fact]
    public void Json_posts_carry_the_text_with_its_type_and_an_empty_text_sends_no_body()
    {
        _server.Answer = r => (200, "answer", 0);
        Assert.Equal(("", "answer"), Call(cb => _net.PostJson(_server.Url + "/j", "{\"a\":\"是\"}", cb, 5)));
        var r = Only();
        // The Replace evens out the space before charset, so either spelling of the header passes.
        Assert.Equal(("POST", "application/json; charset=utf-8", "{\"a\":\"是\"}"), (r.Method, r.ContentType?.Replace(";charset", "; charset"), r.Text));

        _server.Requests.Clear();
        Call(cb => _net.PostJson(_server.Url + "/j", "", cb, 5));
        r = Only();
        Assert.Empty(r.Body);
        Assert.Null(r.ContentType);
    }

    [Fact]
    public void Form_posts_split_the_data_and_the_checked_post_hides_the_second_part()
    {
        Call(cb => _net.Post(_server.Url + "/f", "a=1&b=x y&c", cb));
        // Pairs are split at "&" and then form-encoded: the space in "x y" becomes "+", and "c",
        // which has no "=", is sent with an empty value.
        Assert.Equal("a=1&b=x+y&c=", Only().Text);

        _server.Requests.Clear();
        Call(cb => _net.PostCheckId(_server.Url + "/f", "bob&secret", cb));
        var r = Only();
        // The input is split at "&" and the hash is the MD5 of both parts joined by "|", so the
        // second part travels only inside the digest.
        Assert.Equal("user_name=bob&hash=" + Md5Text("bob|secret"), r.Text);
        Assert.DoesNotContain("secret", r.Text);
        Assert.Equal("application/x-www-form-urlencoded", r.ContentType);
    }

    [Fact]
    public void A_form_value_keeps_its_equals_signs()
    {
        Call(cb => _net.Post(_server.Url + "/f", "sig=YWI==&n=1", cb));
        // The split is at the first "=" alone: the name is "sig", the value "YWI==", and its two
        // signs are escaped as %3D.
        Assert.Equal("sig=YWI%3D%3D&n=1", Only().Text);
    }

    [Fact]
    public void An_encoded_post_is_sent_verbatim()
    {
        Call(cb => _net.PostFromEncoded(_server.Url + "/e", "x=1%202&y", cb, 5));
        var r = Only();
        // Encoding again would have turned %20 into %2520 and "y" into "y=".
        Assert.Equal(("x=1%202&y", "application/x-www-form-urlencoded"), (r.Text, r.ContentType));
    }

    [Fact]
    public void Failures_name_the_platform_error_and_the_status()
    {
        // The slow answer is held for 3000 ms, well past the 1 second timeout used for it below.
        _server.Answer = r => r.Path == "/slow" ? (200, "late", 3000) : (404, "gone", 0);

        Assert.Equal(("HTTP/1.1 404 Not Found. http error: 404", "gone"), Call(cb => _net.PostJson(_server.Url + "/missing", "{}", cb, 5)));
        // No server listens on the free port, so there is no HTTP response and the error must not
        // carry a status.
        var refused = Call(cb => _net.PostJson($"http://127.0.0.1:{EchoServer.FreePort()}/x", "{}", cb, 5)).error;
        Assert.NotEmpty(refused);
        Assert.DoesNotContain("http error", refused);
        Assert.Equal("Request timeout", Call(cb => _net.PostJson(_server.Url + "/slow", "{}", cb, 1)).error);
        // The form helpers pass the platform's text on as it is.
        Assert.Equal("HTTP/1.1 404 Not Found", Call(cb => _net.Post(_server.Url + "/missing", "a=1", cb)).error);
    }

    [Fact]
    public void A_stopped_request_never_calls_back()
    {
        _server.Answer = _ => (200, "late", 500);
        bool called = false;
        _net.Post(_server.Url + "/slow", "a=1", (_, _) => called = true);
        // One step gets the request going before it is stopped. The 1.5 s pump then outlasts the
        // 500 ms answer, so a late callback would be noticed.
        Runtime.Step();
        _net.StopConnectHttp();

        Pump(1.5);
        Assert.False(called);
    }

    [Fact]
    public async Task The_shared_handler_validates_certificates_and_trusts_only_the_configured_root()
    {
        var dir = Directory.CreateTempSubdirectory("e2e-tls-").FullName;
        var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ContentRoot = dir, HttpPort = 0, HttpsPort = 0, EventsPath = Path.Combine(dir, "events.db"), CertDir = dir,
        });
        try
        {
            // The same URL is fetched before and after the root is set, so the configured root
            // alone accounts for the different result.
            Assert.Equal(WebRequestResult.ConnectionError, Get(server.HttpsUrl + "/auth/speedtest"));
            WebRequest.ExtraTrustedRootPath = server.CaCertPemPath;
            Assert.Equal(WebRequestResult.Success, Get(server.HttpsUrl + "/auth/speedtest"));
        }
        finally
        {
            // The trusted root is static and would carry over into other tests. The server is
            // stopped before its directory goes, since its event database lies there.
            WebRequest.ExtraTrustedRootPath = "";
            await server.DisposeAsync();
            Directory.Delete(dir, true);
        }
    }

    private static WebRequestResult Get(string url)
    {
        using var r = WebRequest.Get(url);
        // Despite its name this handler does not accept every certificate: the test above expects
        // ConnectionError through it until the root is configured.
        r.certificateHandler = BypassCertificate.Shared;
        r.timeout = 10;
        r.SendWebRequest();
        Until(() => r.isDone, "r.isDone", 20);
        return r.result;
    }
}
