/*
 * Speaks the game's binary protocol for one player. Connect must come first: it starts a
 * background read loop that takes frames apart and hands each message either to the waiting
 * request with its number or to the push count. Ask sends a request and waits for that hand-over,
 * while Chat waits for the player's own line to come back as a broadcast. Id must be set after
 * login, before Chat, since the echo is recognised by it.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Game;
using Google.Protobuf;

namespace PlayersBench;

/// <summary>
/// One simulated player on a raw socket with the game's framing: one request at a time, answered by request
/// number (a chat line by its own broadcast coming back); pushes are read and counted.
/// </summary>
sealed class BenchPlayer : IDisposable
{
    /// <summary>
    /// NoDelay sends small frames at once, so Nagle's algorithm does not add to the measured
    /// latency.
    /// </summary>
    private readonly Socket _s = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    /// <summary>
    /// Keyed by request number; Ask adds entries while the read loop removes them, hence the
    /// concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<(string name, byte[] payload)>> _pending = new();
    private TaskCompletionSource<bool> _chatEcho;
    private string _chatText;
    private int _req;
    public long Pushes;
    public string Id;
    public StateResp State;

    public async Task Connect(int port)
    {
        await _s.ConnectAsync(IPAddress.Loopback, port);
        _ = ReadLoop();
    }

    public async Task<(string name, byte[] payload)> Ask(string name, IMessage m)
    {
        int req = Interlocked.Increment(ref _req);
        // Continuations run elsewhere, so the caller's code does not hold up the read loop that
        // completes the task.
        var tcs = new TaskCompletionSource<(string, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, or a quick answer could arrive with nobody waiting and be
        // counted as a push.
        _pending[req] = tcs;
        await Send(name, req, m);
        return await tcs.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Says a line and waits until the server's broadcast of it came back.</summary>
    public async Task Chat(string text)
    {
        // The text is set before the new echo source, so the read loop does not match a new wait
        // against the old line.
        _chatText = text;
        _chatEcho = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var answer = Ask("ChatReq", new ChatReq { Text = text }); // answered only when refused
        var done = await Task.WhenAny(_chatEcho.Task, answer).WaitAsync(TimeSpan.FromSeconds(30));
        if (done == answer) await answer;
    }

    private async Task Send(string name, int req, IMessage m)
    {
        var n = Encoding.UTF8.GetBytes(name);
        var p = m.ToByteArray();
        // The length field leaves out its own four bytes: "StateReq" with an empty payload makes
        // an 18-byte frame with length 14.
        var f = new byte[10 + n.Length + p.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, 6 + n.Length + p.Length);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(4), req);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(8), (ushort)n.Length);
        n.CopyTo(f, 10);
        p.CopyTo(f, 10 + n.Length);
        await _s.SendAsync(f, SocketFlags.None);
    }

    private async Task ReadLoop()
    {
        var head = new byte[5];
        try
        {
            while (true)
            {
                await Exactly(head);
                // The length counts the flag byte already read into head, hence the minus one.
                var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head) - 1];
                await Exactly(body);
                if (head[4] == 1)
                {
                    using var gz = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
                    var ms = new MemoryStream();
                    gz.CopyTo(ms);
                    body = ms.ToArray();
                }
                // A body can carry several messages. With p = 4, l = 14 and n = 8, the name is
                // bytes 14 to 22, the payload is empty and the next message starts at 22.
                for (int p = 4; p < body.Length;)
                {
                    int l = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(p));
                    int req = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(p + 4));
                    int n = BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(p + 8));
                    var name = Encoding.UTF8.GetString(body, p + 10, n);
                    var payload = body[(p + 10 + n)..(p + 4 + l)];
                    p += 4 + l;
                    if (req != 0 && _pending.TryRemove(req, out var tcs)) tcs.TrySetResult((name, payload));
                    else
                    {
                        Interlocked.Increment(ref Pushes);
                        if (name == "ChatMsg" && _chatEcho != null)
                        {
                            var m = ChatMsg.Parser.ParseFrom(payload);
                            // Other players' lines arrive here too, so both sender and text must
                            // match.
                            if (m.FromId == Id && m.Text == _chatText) _chatEcho.TrySetResult(true);
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or EndOfStreamException)
        {
            // Fails the waiting requests at once instead of leaving them to their 30-second
            // timeout; Dispose ends the loop this way too.
            foreach (var t in _pending.Values) t.TrySetException(e);
        }
    }

    private async Task Exactly(byte[] b)
    {
        // TCP may deliver fewer bytes than asked, so it reads until the buffer is full; zero bytes
        // means the peer closed.
        for (int got = 0; got < b.Length;)
        {
            int k = await _s.ReceiveAsync(b.AsMemory(got), SocketFlags.None);
            if (k == 0) throw new EndOfStreamException();
            got += k;
        }
    }

    public void Dispose() => _s.Dispose();
}
