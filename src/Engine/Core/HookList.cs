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

    /// <summary>Calls the pass's hook on every started, live behaviour present when the pass began.</summary>
    internal void Run<TPass>() where TPass : struct, IPass
    {
        _iterating = true;
        var count = _items.Count;
        var index = 0;
        while (index < count)
        {
            // One exception frame for the whole run of calls; after a throw the run goes on behind it.
            try
            {
                RunFrom<TPass>(ref index, count);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                index++;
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

    private void RunFrom<TPass>(ref int index, int count) where TPass : struct, IPass
    {
        // Adds during the pass wait in _pending and removals only clear a slot, so the span stays valid.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (var i = index; i < count; i++)
        {
            var b = items[i];
            if (b is null || b.State != LifeState.Started) continue;
            index = i;
            default(TPass).Call(b);
        }
        index = count;
    }

    /// <summary>The hook one list stands for, called directly rather than through a delegate.</summary>
    internal interface IPass
    {
        void Call(Behaviour b);
    }

    internal readonly struct UpdatePass : IPass
    {
        public void Call(Behaviour b) => b.OnUpdate();
    }

    internal readonly struct LateUpdatePass : IPass
    {
        public void Call(Behaviour b) => b.OnLateUpdate();
    }

    internal readonly struct GuiPass : IPass
    {
        public void Call(Behaviour b)
        {
            Gui.ResetMatrix();
            b.OnGui();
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
