using Engine;
using Flow;

namespace TaleExtend;

/// <summary>
/// Shuffles the world positions among a root's active direct children and a list of objects, on the
/// first frame, on entry, or both. It never continues its block.
/// </summary>
[CommandInfo("Random", "RandomListPos", "", Priority = 0)]
public class RandomListPos : Command
{
    public bool excuteOnStart = true;

    public bool excuteOnEnter;

    /// <summary>Optional; its active direct children take part, in sibling order, before <see cref="list"/>.</summary>
    public SceneObject? root;

    public List<SceneObject> list = [];

    /// <summary>Runs on the component's first frame, before its first update: shuffles when <see cref="excuteOnStart"/> is on.</summary>
    protected override void OnFirstFrame()
    {
        if (excuteOnStart) Shuffle();
    }

    /// <summary>Runs when the block reaches the command: shuffles when <see cref="excuteOnEnter"/> is on; the block stays here until stopped.</summary>
    public override void OnEnter()
    {
        if (excuteOnEnter) Shuffle();
    }

    private void Shuffle()
    {
        var util = Singleton<TaleUtil>.Instance;
        if (util is null) return;
        var objs = new List<SceneObject>();
        if (!root.IsMissing()) objs.AddRange(util.GetChildObjList(root));
        if (list is not null)
        {
            // A missing object has no position to give or take.
            foreach (var obj in list)
            {
                if (!obj.IsMissing()) objs.Add(obj);
            }
        }
        util.RandomPos(ref objs);
    }
}
