namespace GameServer;

// The server clock's step: whatever fell due since the last one happens, in order.
public sealed partial class GameWorld
{
    public void Tick()
    {
        lock (_lock)
        {
            long now = Now;
            FinishTown(now);
            AdvanceMarches(now);
            Winter(now);
            AccrueAll(now);
        }
    }
}
