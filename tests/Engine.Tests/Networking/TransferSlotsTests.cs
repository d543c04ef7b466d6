/*
 * Checks how TransferSlots admits web requests, against a server that holds each response until
 * the test releases it. Send starts requests that share one TransferSlots; the test waits for
 * arrivals at the server, releases them, then steps Runtime until the requests report done.
 * Arrival counts are running totals, so WaitArrived(2) after one release means one further request
 * got through.
 */
using TestKit;
using Engine.Core;
using Engine.Networking;

namespace Engine.Tests.Networking;

[Collection("Engine")]
public sealed class TransferSlotsTests : IDisposable
{
    public TransferSlotsTests() => Runtime.Reset(new ManualClock());

    public void Dispose() => Runtime.Reset(new ManualClock());

    private static WebRequest Send(HeldServer server, string name, TransferSlots slots)
    {
        var r = new WebRequest(server.Url + "/" + name) { slots = slots };
        r.SendWebRequest();
        return r;
    }

    [Fact]
    public void Waiting_requests_start_in_order_and_an_aborted_one_takes_no_slot()
    {
        using var server = new HeldServer();
        var slots = new TransferSlots(1);
        var first = Send(server, "a", slots);
        var aborted = Send(server, "b", slots);
        var third = Send(server, "c", slots);
        // Once "a" has arrived it occupies the only slot, so the abort below hits a request that
        // is still queued.
        server.WaitArrived(1);
        aborted.Abort();

        server.Release(1);
        // The second arrival must be "c": had the aborted "b" been given the freed slot, "/b"
        // would show up in Arrived.
        server.WaitArrived(2);
        server.Release(1);
        Runtime.StepUntil(() => first.isDone && aborted.isDone && third.isDone, 20, "the three requests", wallDeadline: true);

        Assert.Equal(new[] { "/a", "/c" }, server.Arrived);
        Assert.Equal(("a", "c"), (first.downloadHandler.text, third.downloadHandler.text));
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (aborted.result, aborted.error));
        Assert.Equal((0, 0, 1), (slots.Running, slots.Waiting, server.Peak));
    }

    [Fact]
    public void A_larger_capacity_starts_waiting_requests_at_once()
    {
        using var server = new HeldServer();
        var slots = new TransferSlots(1);
        var requests = new[] { "a", "b", "c" }.Select(n => Send(server, n, slots)).ToArray();
        server.WaitArrived(1);
        Assert.Equal(2, slots.Waiting);

        // No response has been released yet, so the two waiting requests can reach the server only
        // because the capacity grew.
        slots.Capacity = 3;
        server.WaitArrived(3);
        server.Release(3);
        Runtime.StepUntil(() => requests.All(r => r.isDone), 20, "the requests", wallDeadline: true);
        Assert.All(requests, r => Assert.Equal(WebRequestResult.Success, r.result));
        Assert.Equal(3, slots.Peak);
    }
}
