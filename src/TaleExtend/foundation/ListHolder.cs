using Engine;

namespace TaleExtend;

/// <summary>An editor-set list of scene objects, to which a root's active children are appended once, at first use.</summary>
[Serializable]
public class ListHolder
{
    public SceneObject? listRoot;

    public List<SceneObject> list = [];

    // Not scene data: false again whenever the holder is loaded.
    private bool isGetFromRoot;

    /// <summary>The holder's own list, after appending the root's active children the first time a root is set.</summary>
    public List<SceneObject> GetList()
    {
        if (!isGetFromRoot && !listRoot.IsMissing() && Singleton<TaleUtil>.Instance is { } util)
        {
            list.AddRange(util.GetChildObjList(listRoot));
            isGetFromRoot = true;
        }
        return list;
    }

    /// <summary>A uniformly random element, or null for an empty list.</summary>
    public SceneObject? GetRandom()
    {
        var objs = GetList();
        return objs.Count == 0 ? null : objs[Rng.Range(0, objs.Count)];
    }

    public void RandomIndex()
    {
        var objs = GetList();
        Singleton<TaleUtil>.Instance?.RandomIndex(ref objs);
    }

    public void RandomPos()
    {
        var objs = GetList();
        Singleton<TaleUtil>.Instance?.RandomPos(ref objs);
    }

    /// <summary>Removes the first entry equal to <paramref name="obj"/>; the root's children are not appended by this.</summary>
    public void Remove(SceneObject? obj)
    {
        var at = list.FindIndex(o => ObjectEquality.Same(o, obj));
        if (at >= 0) list.RemoveAt(at);
    }
}
