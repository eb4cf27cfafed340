using System.Numerics;
using Engine;

namespace TaleExtend;

/// <summary>
/// The flow utility: runs named blocks on its own component or nested in a caller's routine, puts
/// lists and positions in random order and lists a root's active children. Reached through
/// <see cref="Singleton{T}.Instance"/>; it keeps no state.
/// </summary>
public partial class TaleUtil : Singleton<TaleUtil>
{
    public TaleUtil()
    {
    }

    /// <summary>Puts the list's elements in a uniformly random order, in place.</summary>
    public void RandomIndex<T>(ref List<T> objs)
    {
        for (var i = objs.Count - 1; i > 0; i--)
        {
            var j = Rng.Range(0, i + 1);
            (objs[i], objs[j]) = (objs[j], objs[i]);
        }
    }

    /// <summary>The listed objects exchange their world positions at random; the list keeps its order.</summary>
    public void RandomPos(ref List<SceneObject> objs)
    {
        var positions = new List<Vector3>(objs.Count);
        foreach (var obj in objs) positions.Add(obj.Transform.Position);
        RandomIndex(ref positions);
        for (var i = 0; i < objs.Count; i++) objs[i].Transform.Position = positions[i];
    }

    /// <summary>The root's direct children whose own active flag is set, in sibling order; empty for an inactive or missing root.</summary>
    public List<SceneObject> GetChildObjList(SceneObject? rootObj)
    {
        var result = new List<SceneObject>();
        if (rootObj.IsMissing()) return result;
        foreach (var t in rootObj.GetComponentsInChildren<Transform>(false))
        {
            if (ReferenceEquals(t.Parent, rootObj.Transform)) result.Add(t.SceneObject);
        }
        return result;
    }
}
