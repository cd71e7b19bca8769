namespace Sidestep.Platform.Physics;

/// <summary>A dense list of collider slots with constant-time removal (the last item fills the hole).</summary>
internal sealed class SlotList
{
    private int[] _items = new int[64];
    private int[] _position = new int[64];

    public int Count { get; private set; }

    /// <summary>Changes with every add and removal, so a reader can tell the list is the one it saw.</summary>
    public int Version { get; private set; }

    public int[] Items => _items;

    public int this[int index] => _items[index];

    /// <summary>The place of a listed slot in the list.</summary>
    public int PositionOf(int slot) => _position[slot];

    public void Add(int slot)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        if (slot >= _position.Length)
        {
            Array.Resize(ref _position, Math.Max(slot + 1, _position.Length * 2));
        }

        _position[slot] = Count;
        _items[Count++] = slot;
        Version++;
    }

    public void Remove(int slot)
    {
        var at = _position[slot];
        var last = Count - 1;
        if (at != last)
        {
            var moved = _items[last];
            _items[at] = moved;
            _position[moved] = at;
        }

        Count = last;
        Version++;
    }
}
