namespace Engine;

/// <summary>
/// The ids objects and components had in the document they were loaded from, so that saving writes
/// them again. Per runtime; entries of destroyed objects are swept out as the table grows.
/// </summary>
internal sealed class LoadedIds
{
    private readonly Dictionary<EngineObject, string> _ids = new(ReferenceEqualityComparer.Instance);
    private int _sweepAt = 4096;

    public void Set(EngineObject target, string id)
    {
        _ids[target] = id;
        if (_ids.Count < _sweepAt) return;
        foreach (var dead in _ids.Keys.Where(k => k.IsDestroyed).ToList()) _ids.Remove(dead);
        _sweepAt = Math.Max(4096, _ids.Count * 2);
    }

    public bool TryGet(object target, out string id)
    {
        if (target is EngineObject e && _ids.TryGetValue(e, out var found))
        {
            id = found;
            return true;
        }
        id = "";
        return false;
    }
}
