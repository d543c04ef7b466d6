/*
 * Takes chat lines from players, limits them and remembers the latest. Chat cleans and checks the
 * text, writes it to the store and to _chat, and returns the message without pushing it. LoadChat
 * fills _chat from the store, and RecentChat copies it out under the same lock.
 */
using Game;

namespace GameServer;

// Chat lines under the player's name, bounded in length and rate; the last few are kept for those who log in.
public sealed partial class GameWorld
{
    public const int ChatLines = 10;

    private readonly LinkedList<ChatMsg> _chat = new();
    private readonly Dictionary<string, Queue<long>> _chatTimes = new();

    private void LoadChat()
    {
        foreach (var (fromId, from, text, at) in _store.RecentChat(ChatLines))
            _chat.AddLast(new ChatMsg { FromId = fromId, From = from, Text = text, TimeMs = at });
    }

    public ChatMsg Chat(string id, string text)
    {
        lock (_lock)
        {
            var p = Player(id);
            long now = Now;
            // Control characters go before the checks, so null or a line of only tabs counts as
            // empty.
            text = new string((text ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
            if (text.Length == 0) throw new Refusal("chat_empty", "say something");
            if (text.Length > Rules.ChatMaxLength)
                throw new Refusal("chat_too_long", $"a line holds at most {Rules.ChatMaxLength} characters, not {text.Length}");
            // Times are queued oldest first, so those outside the window are at the front.
            if (!_chatTimes.TryGetValue(id, out var times)) _chatTimes[id] = times = new Queue<long>();
            while (times.Count > 0 && times.Peek() <= now - Rules.ChatWindowMs) times.Dequeue();
            if (times.Count >= Rules.ChatLinesPerWindow)
                throw new Refusal("chat_too_fast", $"at most {Rules.ChatLinesPerWindow} lines in {Rules.ChatWindowMs / 1000} seconds");
            // Only accepted lines are counted; a refused one does not lengthen the wait.
            times.Enqueue(now);
            var m = new ChatMsg { From = p.Name, FromId = id, Text = text, TimeMs = now };
            _store.AddChat(id, p.Name, text, now);
            _chat.AddLast(m);
            while (_chat.Count > ChatLines) _chat.RemoveFirst();
            return m;
        }
    }

    public IReadOnlyList<ChatMsg> RecentChat()
    {
        lock (_lock) return _chat.ToList();
    }
}
