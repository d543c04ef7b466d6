using Corvane;

namespace Msg;

/// <summary>The emoji table of rich text. Empty until emoji are registered.</summary>
public class EmojiMgr
{
    private static EmojiMgr s_instance;

    public static EmojiMgr getInstance() => s_instance ??= new EmojiMgr();

    public void ClearAll() => StandIn.Warn("EmojiMgr");
}
