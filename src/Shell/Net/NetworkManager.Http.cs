using System.Collections;
using System.Text;
using Corvane.Diagnostics;
using Corvane.Session;
using Corvane.Utilities;
using Engine.Core;
using Engine.Networking;

namespace Corvane.Net;

// The HTTP POST helpers. Every callback receives (error text, response body); the error text is "" on success.
public partial class NetworkManager : Behaviour
{
    // The component outlives restarts, so the kept scope holds it.
    private sealed class Holder { public NetworkManager Instance; }

    private static NetworkManager s_instance
    {
        get => ClientSession.Kept.Get<Holder>().Instance;
        set => ClientSession.Kept.Get<Holder>().Instance = value;
    }

    /// <summary>The live manager; Lua reaching for it before any exists gets one on a persistent object of its own.</summary>
    public static NetworkManager Instance => IsAlive(s_instance) ? s_instance : Ensure();

    /// <summary>Seconds allowed to <see cref="Post"/> and <see cref="PostCheckId"/>.</summary>
    public int timeout = 4;

    private Coroutine _currentRequest;
    private WebRequest _currentWebRequest;

    protected override void Awake()
    {
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance != this) return;
        s_instance = null;
        ClientSession.Current.Peek<NetState>()?.Socket.OnRemove();
        Log.Info("~NetworkManager was destroy");
    }

    /// <summary>The live manager; one is created on a persistent object of its own when the scene has none.</summary>
    internal static NetworkManager Ensure()
    {
        if (IsAlive(s_instance)) return s_instance;
        var go = new GameObject("NetworkManager");
        DontDestroyOnLoad(go);
        return go.AddComponent<NetworkManager>();
    }

    /// <summary>Form POST of "a=1&amp;b=2"; remembered as the current request.</summary>
    public void Post(string url, string data, Action<string, string> callback)
    {
        var form = new List<KeyValuePair<string, string>>();
        foreach (var piece in (data ?? "").Split('&'))
        {
            // Only the first "=" separates name and value: a Base64 value keeps its padding.
            int eq = piece.IndexOf('=');
            form.Add(eq < 0 ? new(piece, "") : new(piece[..eq], piece[(eq + 1)..]));
        }
        StartFormPost(url, form, callback);
    }

    /// <summary>Form POST of a user name and the MD5 of "name|secret"; the secret itself is not sent.</summary>
    public void PostCheckId(string url, string data, Action<string, string> callback)
    {
        var parts = (data ?? "").Split('&');
        var user = parts[0];
        var second = parts.Length > 1 ? parts[1] : "";
        StartFormPost(url, new List<KeyValuePair<string, string>>
        {
            new("user_name", user),
            new("hash", Util.md5(user + "|" + second)),
        }, callback);
    }

    private void StartFormPost(string url, List<KeyValuePair<string, string>> form, Action<string, string> callback)
    {
        var request = WebRequest.Post(url, form);
        request.certificateHandler = BypassCertificate.Shared;
        request.timeout = timeout;
        _currentWebRequest = request;
        _currentRequest = StartCoroutine(FormPost(request, url, callback));
    }

    private IEnumerator FormPost(WebRequest request, string url, Action<string, string> callback)
    {
        using (request)
        {
            yield return request.SendWebRequest();
            if (_currentWebRequest == request)
            {
                _currentWebRequest = null;
                _currentRequest = null;
            }
            var body = request.downloadHandler?.text ?? "";
            if (request.result == WebRequestResult.Success)
            {
                callback?.Invoke("", body);
            }
            else
            {
                Log.Info("NetworkManager post err: {0}, {1}", url, request.error);
                callback?.Invoke(request.error ?? "", body);
            }
        }
    }

    /// <summary>Stops the request last started by <see cref="Post"/> or <see cref="PostCheckId"/>; its callback is not called.</summary>
    public void StopConnectHttp()
    {
        if (_currentRequest != null) StopCoroutine(_currentRequest);
        _currentWebRequest?.Abort();
        _currentWebRequest?.Dispose();
        _currentRequest = null;
        _currentWebRequest = null;
    }

    /// <summary>JSON POST; an empty text sends no body.</summary>
    public void PostJson(string url, string json, Action<string, string> callback, int timeOut)
    {
        var request = string.IsNullOrEmpty(json)
            ? new WebRequest(url, "POST")
            : WebRequest.Post(url, json, "application/json;charset=utf-8");
        StartCoroutine(RawPost(request, url, callback, timeOut, false));
    }

    /// <summary>POST of an already url-encoded form text, sent verbatim.</summary>
    public void PostFromEncoded(string url, string text, Action<string, string> callback, int timeOut)
    {
        var request = WebRequest.PostRaw(url, Encoding.UTF8.GetBytes(text ?? ""), "application/x-www-form-urlencoded");
        StartCoroutine(RawPost(request, url, callback, timeOut, true));
    }

    private static IEnumerator RawPost(WebRequest request, string url, Action<string, string> callback, int timeOut, bool logBody)
    {
        using (request)
        {
            request.certificateHandler = BypassCertificate.Shared;
            request.timeout = timeOut;
            yield return request.SendWebRequest();
            var body = request.downloadHandler?.text ?? "";
            if (logBody) Log.Info(body);
            callback?.Invoke(ErrorText(request, url), body);
        }
    }

    /// <summary>"" on success; otherwise the platform's error text and/or the HTTP status, after a log line.</summary>
    internal static string ErrorText(WebRequest request, string url)
    {
        if (request.result == WebRequestResult.Success) return "";
        long code = request.responseCode;
        string err = request.error;
        Log.Info("POST ERROR code: {0}, err: {1}, header: {2}, url: {3}", code, err, Headers(request.GetResponseHeaders()), url);
        if (string.IsNullOrEmpty(err)) return "http error: " + code;
        if (code == 0) return err;
        return err + ". http error: " + code;
    }

    private static string Headers(IReadOnlyDictionary<string, string> headers)
    {
        if (headers == null) return "null";
        var sb = new StringBuilder("{");
        foreach (var (k, v) in headers) sb.Append(' ').Append(k).Append('=').Append(v).Append(' ');
        return sb.Append('}').ToString();
    }
}
