/*
 * Checks chat lines and keeps the latest ones: Say cleans the text, applies the length and rate
 * limits, stores the line and adds it to the list that Recent copies, which the constructor
 * refills from the store.
 */
using Game;

namespace GameServer;

/// <summary>Chat lines under the player's name, bounded in length and rate; the last few are kept for those who log in.</summary>
public sealed class ChatRoom
{
    public const int Kept = 10;

    private readonly WorldState _s;
    private readonly LinkedList<ChatMsg> _recent = new();
    /// <summary>
    /// Times of each player's accepted lines, oldest first.
    /// </summary>
    private readonly Dictionary<string, Queue<long>> _times = new();

    public ChatRoom(WorldState s)
    {
        _s = s;
        foreach (var (fromId, from, text, at) in s.Store.RecentChat(Kept))
            _recent.AddLast(new ChatMsg { FromId = fromId, From = from, Text = text, TimeMs = at });
    }

    public ChatMsg Say(string id, string text)
    {
        var p = _s.Player(id);
        long now = _s.Now;
        // Control characters go before the trim and the length checks, so a line of tabs alone
        // counts as empty.
        text = new string((text ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (text.Length == 0) throw new Refusal("chat_empty", "say something");
        if (text.Length > Rules.ChatMaxLength)
            throw new Refusal("chat_too_long", $"a line holds at most {Rules.ChatMaxLength} characters, not {text.Length}");
        // A line exactly ChatWindowMs old no longer counts. Refused lines are not queued, so
        // retrying does not prolong the wait.
        if (!_times.TryGetValue(id, out var times)) _times[id] = times = new Queue<long>();
        while (times.Count > 0 && times.Peek() <= now - Rules.ChatWindowMs) times.Dequeue();
        if (times.Count >= Rules.ChatLinesPerWindow)
            throw new Refusal("chat_too_fast", $"at most {Rules.ChatLinesPerWindow} lines in {Rules.ChatWindowMs / 1000} seconds");
        times.Enqueue(now);
        var m = new ChatMsg { From = p.Name, FromId = id, Text = text, TimeMs = now };
        _s.Store.AddChat(id, p.Name, text, now);
        _recent.AddLast(m);
        while (_recent.Count > Kept) _recent.RemoveFirst();
        return m;
    }

    public IReadOnlyList<ChatMsg> Recent() => _recent.ToList();
}
