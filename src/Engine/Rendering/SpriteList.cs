namespace Engine;

/// <summary>Live sprite renderers; handed to the backend sorted by sorting order, ties in the order they went live.</summary>
public sealed class SpriteList
{
    private readonly SlotList<SpriteRenderer> _items = new();
    private readonly List<SpriteRenderer> _sorted = [];
    private bool _dirty;

    internal void Add(SpriteRenderer r)
    {
        if (_items.Add(r)) _dirty = true;
    }

    internal void Remove(SpriteRenderer r)
    {
        if (_items.Remove(r)) _dirty = true;
    }

    public int Count => _items.Count;

    /// <summary>Renderers in drawing order. Sorted again only when one was added, removed or re-ordered.</summary>
    public IReadOnlyList<SpriteRenderer> InDrawOrder()
    {
        var reorder = _dirty;
        if (!reorder)
        {
            for (var i = 1; i < _sorted.Count; i++)
            {
                if (_sorted[i - 1].SortingOrder > _sorted[i].SortingOrder)
                {
                    reorder = true;
                    break;
                }
            }
        }
        if (reorder)
        {
            _sorted.Clear();
            _sorted.AddRange(_items);
            // Stable: ties keep the order in which renderers went live.
            var keyed = _sorted.Select((r, i) => (r, i)).OrderBy(x => x.r.SortingOrder).ThenBy(x => x.i).Select(x => x.r).ToArray();
            _sorted.Clear();
            _sorted.AddRange(keyed);
            _dirty = false;
        }
        return _sorted;
    }
}
