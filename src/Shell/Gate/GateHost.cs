using System.Collections;
using System.Globalization;
using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Utilities;
using Engine.Core;
using Engine.Networking;

namespace Corvane.Gate;

/// <summary>The measurement of one backup gate: a short series of speed-test requests.</summary>
public class GateHost
{
    public const int SpeedTestTimes = 5;
    public const float SuccessRatio = 0.8f;
    public const string SpeedTestPath = "/auth/speedtest";
    public const int SpeedTestTimeoutSeconds = 2;

    // The default gate is preferred by this many milliseconds.
    private const int DefaultGateAdvantageMs = 50;

    /// <summary>The entry as configured: host, port and a third field separated by ":".</summary>
    public string Host;
    public string HostBase = "";
    public string IP = "";
    public string Port = "";
    /// <summary>Mean of half the request time of the successful probes, milliseconds.</summary>
    public int Delay;
    /// <summary>Fraction of successful probes, 0..1.</summary>
    public float Success;
    public bool Tested;
    public bool IsDone;

    public GateHost(string host)
    {
        Host = host ?? "";
    }

    /// <summary>Probes the host; ends with <see cref="IsDone"/> set, also when the entry cannot be probed.</summary>
    public IEnumerator Ping()
    {
        IEnumerator test;
        try
        {
            var fields = Host.Split(':');
            HostBase = fields[0];
            IP = fields[0];
            Port = fields[1];
            test = pingTest(IP, Port);
        }
        catch (Exception e)
        {
            // An entry without a port: done, never tested, never recommended.
            Log.Error("GateHost.Ping {0} failed: {1}\n{2}", Host, e.Message, e.StackTrace);
            IsDone = true;
            yield break;
        }
        yield return test;
    }

    public IEnumerator pingTest(string ip, string port)
    {
        int success = 0;
        long total = 0;
        var url = "https://" + ip + ":" + port + SpeedTestPath;
        for (int i = 0; i < SpeedTestTimes; i++)
        {
            long t0 = Util.GetTime();
            var request = WebRequest.Get(url);
            request.timeout = SpeedTestTimeoutSeconds;
            request.certificateHandler = BypassCertificate.Shared;
            yield return request.SendWebRequest();
            long elapsed = Util.GetTime() - t0;
            bool ok = request.result == WebRequestResult.Success;
            string body = ok ? request.downloadHandler?.text : null;
            request.Dispose();
            if (!ok) continue;
            if (body == "ok")
            {
                success += 1;
                total += elapsed / 2;
            }
            // Quick answers are spaced out so that the series spans more than a moment.
            if (elapsed <= 299) yield return new WaitForSeconds(0.3f);
        }
        Delay = success > 0 ? (int)(total / success) : 0;
        Success = success / (float)SpeedTestTimes;
        Tested = true;
        if (HostBase == GateConfig.DefaultGateHost()) Delay = Math.Max(1, Delay - DefaultGateAdvantageMs);
        IsDone = true;
    }

    public void PrintInfo(string title)
    {
        Log.Info(title + " ping status: " + string.Format(CultureInfo.InvariantCulture, "host: {0}, success: {1}%, delay: {2}, tested: {3}",
            Host, (int)Math.Round(Success * 100), Delay, Tested));
    }

    public override string ToString() => Host;
}
