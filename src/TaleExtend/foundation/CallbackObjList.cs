using System.Numerics;
using Engine;

namespace TaleExtend;

/// <summary>Drag-over targets in the order the distance query tests them.</summary>
[Serializable]
public class CallbackObjList
{
    public bool waitCallback;

    public List<CallbackObj> list = [];

    /// <summary>
    /// The first record, in list order, whose target lies within <paramref name="distance"/> of
    /// <paramref name="pos"/> in x and y (equal counts as within); z is ignored. Records without a
    /// target are passed over.
    /// </summary>
    public CallbackObj? InDistanceObj(Vector3 pos, float distance, bool checkOnlyActive)
    {
        var point = new Vector2(pos.X, pos.Y);
        foreach (var record in list)
        {
            var target = record.targetObj;
            if (target.IsMissing()) continue;
            if (checkOnlyActive && !target.ActiveSelf) continue;
            var at = target.Transform.Position;
            if (Vector2.Distance(point, new Vector2(at.X, at.Y)) <= distance) return record;
        }
        return null;
    }

    public CallbackObj? InDistanceObj(SceneObject targetObj, float distance, bool checkOnlyActive) =>
        InDistanceObj(targetObj.Transform.Position, distance, checkOnlyActive);

    /// <summary>Removes the first record whose target is <paramref name="obj"/>.</summary>
    public void Remove(SceneObject? obj)
    {
        var at = list.FindIndex(r => ObjectEquality.Same(r.targetObj, obj));
        if (at >= 0) list.RemoveAt(at);
    }

    /// <summary>Removes that very record, if listed.</summary>
    public void Remove(CallbackObj? obj)
    {
        var at = list.FindIndex(r => ReferenceEquals(r, obj));
        if (at >= 0) list.RemoveAt(at);
    }
}
