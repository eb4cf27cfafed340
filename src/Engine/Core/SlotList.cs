using System.Collections;

namespace Engine;

/// <summary>Something kept in one <see cref="SlotList{T}"/> at a time, which remembers where.</summary>
internal interface ISlotted
{
    /// <summary>Index in the list that holds it; -1 when in none.</summary>
    int Slot { get; set; }
}

/// <summary>
/// Items in the order they were added. Adding, removing and finding one costs the same however many
/// there are: a removal leaves a hole, and the holes are closed in one pass the next time the list is
/// read by index or enumerated, or at an add once they outnumber the items.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T> where T : class, ISlotted
{
    private readonly List<T?> _items;
    private int _holes;
    private int _readers;

    internal SlotList(int capacity = 0) => _items = new List<T?>(capacity);

    public int Count => _items.Count - _holes;

    /// <summary>Items and holes; walk them with <see cref="RawAt"/> where the list may change on the way.</summary>
    internal int RawCount => _items.Count;

    internal T? RawAt(int index) => _items[index];

    public T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            Compact();
            if (_holes == 0) return _items[index]!;
            // Read while it is being walked: holes must stay where they are.
            foreach (var item in _items)
            {
                if (item is not null && index-- == 0) return item;
            }
            throw new InvalidOperationException("unreachable");
        }
    }

    internal bool Contains(T item)
    {
        var i = item.Slot;
        return i >= 0 && i < _items.Count && ReferenceEquals(_items[i], item);
    }

    /// <summary>Appends <paramref name="item"/>; false when it is here already.</summary>
    internal bool Add(T item)
    {
        if (Contains(item)) return false;
        // A list that is only added to and removed from, never read, must not grow without end; closing
        // the holes here rather than at each removal leaves a run of removals touching nothing else.
        if (_holes > 32 && _holes * 2 > _items.Count) Compact();
        item.Slot = _items.Count;
        _items.Add(item);
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out; false when it was not here.</summary>
    internal bool Remove(T item)
    {
        if (!Contains(item)) return false;
        _items[item.Slot] = null;
        item.Slot = -1;
        _holes++;
        return true;
    }

    /// <summary>Keeps every item where it is until <see cref="Release"/>, for a walk with <see cref="RawAt"/>.</summary>
    internal void Hold() => _readers++;

    internal void Release()
    {
        _readers--;
        Compact();
    }

    /// <summary>Position among the items, or -1.</summary>
    internal int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        Compact();
        if (_holes == 0) return item.Slot;
        var index = 0;
        foreach (var x in _items)
        {
            if (ReferenceEquals(x, item)) return index;
            if (x is not null) index++;
        }
        return -1;
    }

    /// <summary>Puts <paramref name="item"/> at <paramref name="index"/> (clamped), moving later items up.</summary>
    internal void Insert(int index, T item)
    {
        // Refused before anything moves, so the item keeps its place.
        if (_readers > 0) throw new InvalidOperationException("The list cannot be reordered while it is being walked.");
        Remove(item);
        Compact();
        index = Math.Clamp(index, 0, _items.Count);
        _items.Insert(index, item);
        for (var i = index; i < _items.Count; i++) _items[i]!.Slot = i;
    }

    /// <summary>Closes the holes, keeping the order; not while an enumeration is under way.</summary>
    internal void Compact()
    {
        if (_holes == 0 || _readers > 0) return;
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var item = _items[read];
            if (item is null) continue;
            item.Slot = write;
            _items[write++] = item;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items present when it began, skipping any removed on the way; items added on the way are not visited.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SlotList<T> _list;
        private readonly int _end;
        private int _index;
        private bool _open;

        internal Enumerator(SlotList<T> list)
        {
            _list = list;
            list.Compact();
            list._readers++;
            _open = true;
            _end = list._items.Count;
            _index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_index < _end && _index < _list._items.Count)
            {
                if (_list._items[_index] is { } item)
                {
                    Current = item;
                    return true;
                }
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (!_open) return;
            _open = false;
            _list._readers--;
        }
    }
}
