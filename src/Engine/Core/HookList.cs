namespace Engine;

/// <summary>
/// Behaviours visited for one hook, in the order they became live. Adds made during a pass join
/// after it; removals leave a hole that is closed after the pass.
/// </summary>
internal sealed class HookList
{
    private readonly int _slot;
    private readonly List<Behaviour?> _items = new(64);
    private readonly List<Behaviour> _pending = [];
    private bool _iterating;
    private int _holes;

    internal HookList(int slot) => _slot = slot;

    internal int Count => _items.Count - _holes;

    internal void Add(Behaviour b)
    {
        if (b.Slots[_slot] >= 0) return;
        if (_iterating)
        {
            if (!_pending.Contains(b)) _pending.Add(b);
            return;
        }
        b.Slots[_slot] = _items.Count;
        _items.Add(b);
    }

    internal void Remove(Behaviour b)
    {
        var i = b.Slots[_slot];
        if (i < 0)
        {
            _pending.Remove(b);
            return;
        }
        _items[i] = null;
        b.Slots[_slot] = -1;
        _holes++;
        if (!_iterating) Compact();
    }

    /// <summary>Calls <paramref name="hook"/> on every started, live behaviour present when the pass began.</summary>
    internal void Run(Action<Behaviour> hook)
    {
        _iterating = true;
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _items[i];
            if (b is null || b.State != LifeState.Started) continue;
            try
            {
                hook(b);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _iterating = false;
        if (_holes > 0) Compact();
        if (_pending.Count > 0)
        {
            foreach (var b in _pending) Add(b);
            _pending.Clear();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            b.Slots[_slot] = write;
            _items[write++] = b;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
