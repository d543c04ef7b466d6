namespace Corvane.LuaBridge;

/// <summary>
/// CLR objects referenced from one Lua state. A userdata holds a slot number; the slot holds the object
/// until Lua collects the userdata (__gc). The identity map lets the same object come back as the same
/// userdata while Lua still has it (the userdata itself sits in a weak-valued cache table in the registry).
/// </summary>
internal sealed class ObjectTable
{
    private object[] _slots = new object[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // slot 0 is never used
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public object Get(int slot) => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    public bool TryGetSlot(object o, out int slot) => _ids.TryGetValue(o, out slot);

    public int Add(object o, bool track)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            slot = _next++;
            if (slot == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[slot] = o;
        if (track) _ids[o] = slot;
        Count++;
        return slot;
    }

    public void Free(int slot)
    {
        if ((uint)slot >= (uint)_slots.Length) return;
        object o = _slots[slot];
        if (o == null) return;
        _slots[slot] = null;
        // a newer userdata may already stand for this object; keep its mapping
        if (_ids.TryGetValue(o, out int current) && current == slot) _ids.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
