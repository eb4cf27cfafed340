namespace Engine;

/// <summary>Live sprite renderers; handed to the backend sorted by sorting order, ties in the order they went live.</summary>
public sealed class SpriteList
{
    private readonly SlotList<SpriteRenderer> _items = new();
    private readonly List<SpriteRenderer> _sorted = [];
    private bool _dirty;
    private SpriteRenderer[] _scratch = [];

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
            SortStable(_sorted, ref _scratch);
            _dirty = false;
        }
        return _sorted;
    }

    /// <summary>
    /// Sorts by sorting order, ties keeping their order (a bottom-up merge sort). Written out rather than a LINQ
    /// sort over (renderer, index) pairs: those generic instantiations over a value type are not precompiled, and
    /// compiling them cost the first frame about 20 ms.
    /// </summary>
    internal static void SortStable(List<SpriteRenderer> items, ref SpriteRenderer[] scratch)
    {
        var n = items.Count;
        if (n < 2) return;
        if (scratch.Length < n) scratch = new SpriteRenderer[Math.Max(n, scratch.Length * 2)];
        var a = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        var b = scratch.AsSpan(0, n);
        var inItems = true;
        for (var width = 1; width < n; width *= 2)
        {
            var from = inItems ? a : b;
            var to = inItems ? b : a;
            for (var lo = 0; lo < n; lo += 2 * width)
            {
                var mid = Math.Min(lo + width, n);
                var hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                // Taking from the left run on ties keeps the sort stable.
                while (i < mid && j < hi) to[k++] = from[j].SortingOrder < from[i].SortingOrder ? from[j++] : from[i++];
                while (i < mid) to[k++] = from[i++];
                while (j < hi) to[k++] = from[j++];
            }
            inItems = !inItems;
        }
        if (!inItems) b.CopyTo(a);
        // The scratch copy must not keep destroyed renderers alive.
        b.Clear();
    }
}
