/*
 * Holds the registered 2D colliders and turns input and overlaps into hook calls on their objects'
 * behaviours. RoutePointer remembers the pressed collider between frames, so that drag and release
 * go to the collider that took the press. UpdateContacts builds the current set of touching pairs,
 * compares it with the set kept from its previous call and tells both sides of each pair. Hooks
 * can change the scene, so targets are checked again before they are called.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The runtime's 2D colliders: routes the pointer to the topmost collider under it (step 4) and keeps
/// trigger contacts (step 5), found with a sweep along x so that far-apart pairs are never tested.
/// </summary>
public sealed class Physics2D
{
    private readonly Runtime _runtime;
    private readonly SlotList<Collider2D> _colliders = new();
    /// <summary>
    /// Scratch space for the sweep, kept between calls and doubled when full.
    /// </summary>
    private Entry[] _entries = new Entry[64];
    /// <summary>
    /// Pairs found by the last UpdateContacts; the other dictionary is filled next and the two swap
    /// roles, so neither is allocated again.
    /// </summary>
    private Dictionary<long, (Collider2D A, Collider2D B)> _contacts = new();
    private Dictionary<long, (Collider2D A, Collider2D B)> _nextContacts = new();
    private readonly List<(Collider2D A, Collider2D B, int Kind)> _events = [];
    private Collider2D? _pressed;
    private bool _dragging;
    private Vector2 _pressPosition;

    private struct Entry
    {
        internal float MinX, MaxX, MinY, MaxY;
        internal Collider2D Collider;
    }

    internal Physics2D(Runtime runtime) => _runtime = runtime;

    internal void Add(Collider2D c) => _colliders.Add(c);

    internal void Remove(Collider2D c) => _colliders.Remove(c);

    /// <summary>The collider a pointer at this world point reaches: nearest in z, then highest sorting order, then newest.</summary>
    public Collider2D? TopmostAt(Vector2 worldPoint)
    {
        Collider2D? best = null;
        float bestZ = 0;
        int bestOrder = 0;
        foreach (var c in _colliders)
        {
            if (!c.IsLive || !c.OverlapPoint(worldPoint)) continue;
            var z = c.Transform.Position.Z;
            // An object without a sprite renderer counts as sorting order 0.
            var order = c.SceneObject.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;
            // Smaller z wins outright: z 0 with order 5 beats z 1 with order 9. Order decides only
            // at equal z, and the higher serial only when both are equal.
            if (best is null || z < bestZ || (z == bestZ && (order > bestOrder || (order == bestOrder && c.Serial > best.Serial))))
            {
                best = c;
                bestZ = z;
                bestOrder = order;
            }
        }
        return best;
    }

    internal void RoutePointer()
    {
        var input = _runtime.Input;
        if (!input.Down && !input.Held && !input.Up) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var screen = input.Position;
        var world = camera.ScreenToWorld(new Vector3(screen, 0));
        var point = new Vector2(world.X, world.Y);

        if (input.Down)
        {
            _pressed = TopmostAt(point);
            _dragging = false;
            _pressPosition = screen;
            if (_pressed is not null) Send(_pressed, static b => b.OnPointerDown());
            return;
        }
        // The pressed collider may have been destroyed or disabled since the press. It then gets
        // no further hooks, and the release just forgets it.
        if (_pressed.IsMissing() || !_pressed.IsLive)
        {
            if (input.Up) _pressed = null;
            return;
        }
        if (input.Held)
        {
            // Any change from the press position starts the drag, without a threshold. From then
            // on OnDrag runs on each held frame, even when the pointer rests.
            if (!_dragging && screen != _pressPosition)
            {
                _dragging = true;
                Send(_pressed, static b => b.OnDragBegin());
            }
            if (_dragging) Send(_pressed, static b => b.OnDrag());
            return;
        }
        // Released.
        var pressed = _pressed;
        // Cleared before the hooks run, so the press is already over when they do; the local keeps
        // the target.
        _pressed = null;
        Send(pressed, static b => b.OnPointerUp());
        if (_dragging) Send(pressed, static b => b.OnDragEnd());
        _dragging = false;
        // Searched anew at the release point, after the up and drag-end hooks. A drag that ends
        // over the same collider therefore also taps.
        if (ReferenceEquals(TopmostAt(point), pressed)) Send(pressed, static b => b.OnPointerTap());
    }

    private static void Send(Collider2D target, Action<Behaviour> hook)
    {
        // An earlier hook of the same release may have destroyed the target.
        if (target.IsMissing()) return;
        // The copy lets a hook add or remove components during the loop; IsLive is read just
        // before each call.
        foreach (var c in target.SceneObject.Components.ToArray())
        {
            if (c is Behaviour b && b.IsLive && (b.HookMask & Behaviour.Hooks.Pointer) != 0) Runtime.Call(b, hook);
        }
    }

    internal void UpdateContacts()
    {
        var anyTrigger = false;
        foreach (var c in _colliders)
        {
            if (!c.IsLive || !c.IsTrigger) continue;
            anyTrigger = true;
            break;
        }
        var n = 0;
        _nextContacts.Clear();
        if (anyTrigger)
        {
            // Bounds only when some pair could touch: a scene without triggers pays one look at each collider.
            foreach (var c in _colliders)
            {
                if (!c.IsLive) continue;
                if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
                var b = c.Bounds;
                _entries[n++] = new Entry { MinX = b.X, MaxX = b.XMax, MinY = b.Y, MaxY = b.YMax, Collider = c };
            }
            var span = _entries.AsSpan(0, n);
            // Sorting by left edge lets the inner loop stop at the first entry starting beyond a's
            // right edge, since later ones start no further left. With spans 0..2, 1..3 and 5..6,
            // the first is tested against the second only.
            span.Sort(static (a, b) => a.MinX.CompareTo(b.MinX));
            for (var i = 0; i < n; i++)
            {
                ref var a = ref span[i];
                for (var j = i + 1; j < n && span[j].MinX <= a.MaxX; j++)
                {
                    ref var b = ref span[j];
                    // Cheap rejections come first; the shape test runs only for pairs whose bounds
                    // meet.
                    if (b.MinY > a.MaxY || b.MaxY < a.MinY) continue;
                    if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                    if (ReferenceEquals(a.Collider.SceneObject, b.Collider.SceneObject)) continue;
                    if (!a.Collider.Overlaps(b.Collider)) continue;
                    // Ordering by Id gives a pair one key whichever side the sweep meets first:
                    // ids 7 and 3 both ways give 3 in the high 32 bits and 7 in the low.
                    var (x, y) = a.Collider.Id < b.Collider.Id ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
                    _nextContacts[((long)x.Id << 32) | (uint)y.Id] = (x, y);
                }
            }
            // Drops the references so the scratch array does not keep removed colliders alive.
            Array.Clear(_entries, 0, n);
        }
        // Old contacts alone still go on: when the last trigger disappears, its pairs must get
        // their end calls.
        if (_contacts.Count == 0 && _nextContacts.Count == 0) return;

        _events.Clear();
        // Kind 0 is begin, 1 stay and 2 end. Events are gathered and the sets swapped before any
        // hook runs, so hooks see the new contacts.
        foreach (var (key, pair) in _nextContacts) _events.Add((pair.A, pair.B, _contacts.ContainsKey(key) ? 1 : 0));
        foreach (var (key, pair) in _contacts)
        {
            if (!_nextContacts.ContainsKey(key)) _events.Add((pair.A, pair.B, 2));
        }
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        foreach (var (a, b, kind) in _events)
        {
            Notify(a, b, kind);
            Notify(b, a, kind);
        }
    }

    private static void Notify(Collider2D self, Collider2D other, int kind)
    {
        // A destroyed object gets no call, but the other side of the pair still hears of the end.
        if (self.SceneObject.IsDestroyed) return;
        var components = self.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsLive || (b.HookMask & Behaviour.Hooks.Trigger) == 0) continue;
            // Catching per behaviour keeps one failing hook from silencing the rest.
            try
            {
                if (kind == 0) b.OnTriggerBegin2D(other);
                else if (kind == 1) b.OnTriggerStay2D(other);
                else b.OnTriggerEnd2D(other);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Overlapping trigger pairs found by testing every pair; the baseline the sweep is measured against.</summary>
    internal int CountPairsAllPairs()
    {
        var count = 0;
        _colliders.Compact();
        for (var i = 0; i < _colliders.Count; i++)
        {
            // Starting at i + 1 counts each pair once.
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var a = _colliders[i];
                var b = _colliders[j];
                if ((a.IsTrigger || b.IsTrigger) && Intersect(a.Bounds, b.Bounds) && a.Overlaps(b)) count++;
            }
        }
        return count;
    }

    internal int ContactCount => _contacts.Count;

    /// <summary>Registered colliders.</summary>
    internal int Count => _colliders.Count;

    /// <summary>
    /// Shared edges count as touching, matching the comparisons in the sweep.
    /// </summary>
    internal static bool Intersect(Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;
}
