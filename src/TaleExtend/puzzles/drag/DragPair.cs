using System.Numerics;
using Engine;
using Flow;
using Tweening;

namespace TaleExtend;

/// <summary>
/// A drag puzzle: every dragged object of <see cref="pairs"/> gets a <see cref="DragOption"/>; an
/// object within <see cref="checkDistance"/> of a target (x and y only) pairs with it. Strict mode
/// pairs each record's own two objects, free mode any dragged object with any target. The block
/// continues once everything is paired.
/// </summary>
[CommandInfo("Game", "Drag", "DragPair")]
public class DragPair : Command
{
    public float checkDistance = 0.8f;

    public bool absorb = true;

    public float absorbTime = 0.2f;

    public bool setParent;

    public string successCB = string.Empty;

    public string failCB = string.Empty;

    [Tooltip("If return to init position while fail")]
    public bool returnPosOnFail = true;

    [Tooltip("If check while dragging")]
    public bool checkOnDragging = true;

    [Tooltip("Require if each obj pair the other")]
    public bool requirePair;

    [Tooltip("Pairs to Setup")]
    public List<ObjectPair> pairs = [];

    private List<ObjectPair>? pairedList;

    private List<SceneObject>? pairedObjs;

    private List<SceneObject>? stayObjs;

    private List<SceneObject>? moveObjs;

    private bool startCheck;

    // Each entry adds one copy of the two listeners; solving removes every copy, or a stopped and
    // re-entered puzzle would go on answering every later drag end with its fail block.
    private int _listenerCopies;

    // Set by the entry, cleared once solved: the success block and the continue run once per entry.
    private bool _unsolved;

    // The drag end handled last. A re-entered puzzle hears one drag end once per listener copy and per
    // drag component on the object, and must handle it once.
    private long _endFrame = -1;
    private SceneObject? _endObj;

    /// <summary>Runs when the block reaches the command: sets up the puzzle and holds the block until it is solved.</summary>
    public override void OnEnter()
    {
        if (!CheckPairs()) return;
        InitComp();
        AddEvents();
        startCheck = true;
    }

    /// <summary>Every record needs its dragged object, and in strict mode its target.</summary>
    private bool CheckPairs()
    {
        for (var i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            if (pair is null || pair.moveObj.IsMissing())
            {
                Log.Error($"DragPair: pairs entry {i} has no moveObj");
                return false;
            }
            if (requirePair && pair.stayObj.IsMissing())
            {
                Log.Error($"DragPair: pairs entry {i} has no stayObj");
                return false;
            }
        }
        if (pairs.Count == 0)
        {
            Log.Error("DragPair: pairs is empty");
            return false;
        }
        return true;
    }

    private void InitComp()
    {
        if (requirePair)
        {
            pairedList = [];
        }
        else
        {
            pairedObjs = [];
            stayObjs = [];
            moveObjs = [];
        }
        foreach (var pair in pairs)
        {
            var option = pair.moveObj!.AddComponent<DragOption>();
            option.Init();
            option.SetReturnOnFail(returnPosOnFail);
            if (requirePair) continue;
            if (!pair.stayObj.IsMissing()) stayObjs!.Add(pair.stayObj);
            moveObjs!.Add(pair.moveObj);
        }
        if (!requirePair && !FreePoolsCanEmpty())
        {
            Log.Error("DragPair: the free-mode pairs can never all be paired");
        }
    }

    // Equal counts and no object standing twice in a pool.
    private bool FreePoolsCanEmpty() =>
        stayObjs!.Count == moveObjs!.Count
        && stayObjs.Distinct().Count() == stayObjs.Count
        && moveObjs.Distinct().Count() == moveObjs.Count;

    private void AddEvents()
    {
        Msg.Add<SceneObject>("DoBeginDragOption", this, DoBeginDragOption);
        Msg.Add<SceneObject>("DoEndDragOption", this, DoEndDragOption);
        _listenerCopies++;
        _unsolved = true;
    }

    private void RemoveEvents()
    {
        for (; _listenerCopies > 0; _listenerCopies--)
        {
            Msg.Remove<SceneObject>("DoBeginDragOption", DoBeginDragOption);
            Msg.Remove<SceneObject>("DoEndDragOption", DoEndDragOption);
        }
    }

    // A send runs over the listeners that stood when it began: copies removed by the solving call
    // in the same send still arrive, and must find nothing to do.
    private void DoBeginDragOption(SceneObject dragObj)
    {
        if (_listenerCopies > 0) startCheck = true;
    }

    private void DoEndDragOption(SceneObject dragObj)
    {
        if (_listenerCopies == 0) return;
        if (_endFrame == Time.FrameCount && ReferenceEquals(_endObj, dragObj)) return;
        _endFrame = Time.FrameCount;
        _endObj = dragObj;
        startCheck = false;
        if (!CheckDist())
        {
            RunBlock(failCB);
            var option = dragObj.IsMissing() ? null : dragObj.GetComponent<DragOption>();
            if (!option.IsMissing()) option.DoBaseEndDrag();
        }
        if (CheckAllSuccess()) Finish();
    }

    /// <summary>After all per-frame updates: the check while dragging.</summary>
    protected override void OnLateUpdate()
    {
        if (!startCheck || !checkOnDragging) return;
        // A pairing made here during a drag ends that drag without a drag-end report, so the solved test runs here too.
        if (CheckDist() && CheckAllSuccess()) Finish();
    }

    private void Finish()
    {
        RemoveEvents();
        if (!_unsolved) return;
        _unsolved = false;
        RunBlock(successCB);
        Continue();
    }

    /// <summary>Makes at most one pairing, the first within reach in list order; true when it made one.</summary>
    private bool CheckDist()
    {
        if (requirePair)
        {
            if (pairedList is null) return false;
            foreach (var pair in pairs)
            {
                if (pairedList.Contains(pair)) continue;
                if (InReach(pair.stayObj, pair.moveObj))
                {
                    PairAction(pair);
                    return true;
                }
            }
            return false;
        }
        if (moveObjs is null || stayObjs is null || pairedObjs is null) return false;
        foreach (var moveObj in moveObjs)
        {
            if (pairedObjs.Contains(moveObj)) continue;
            foreach (var stayObj in stayObjs)
            {
                if (pairedObjs.Contains(stayObj)) continue;
                if (!InReach(stayObj, moveObj)) continue;
                pairedObjs.Add(stayObj);
                pairedObjs.Add(moveObj);
                stayObjs.Remove(stayObj);
                moveObjs.Remove(moveObj);
                PairAction(stayObj, moveObj);
                return true;
            }
        }
        return false;
    }

    private bool InReach(SceneObject? a, SceneObject? b)
    {
        if (a.IsMissing() || b.IsMissing()) return false;
        var p = a.Transform.Position;
        var q = b.Transform.Position;
        return Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y)) <= checkDistance;
    }

    /// <summary>True when the puzzle is solved: every record paired (strict), both pools empty (free).</summary>
    public bool CheckAllSuccess()
    {
        if (requirePair) return pairedList is not null && pairedList.Count >= pairs.Count;
        return stayObjs is not null && moveObjs is not null && stayObjs.Count == 0 && moveObjs.Count == 0;
    }

    private void PairAction(ObjectPair pair)
    {
        pairedList!.Add(pair);
        DropDrag(pair.moveObj!);
        if (!pair.showObj.IsMissing()) pair.showObj.SetActive(true);
        RunBlock(pair.successCB);
        Settle(pair.stayObj!, pair.moveObj!);
    }

    private void PairAction(SceneObject _stayObj, SceneObject _moveObj)
    {
        DropDrag(_moveObj);
        foreach (var pair in pairs)
        {
            if (!ReferenceEquals(pair.stayObj, _stayObj)) continue;
            RunBlock(pair.successCB);
            break;
        }
        Settle(_stayObj, _moveObj);
    }

    // Every entry adds a drag component, so a re-entered puzzle leaves more than one to take away.
    private static void DropDrag(SceneObject moveObj)
    {
        foreach (var option in moveObj.GetComponents<DragOption>())
        {
            if (!option.IsMissing()) SceneObject.Destroy(option);
        }
    }

    // The optional move onto the target and the re-parenting, shared by both pairing forms.
    private void Settle(SceneObject stayObj, SceneObject moveObj)
    {
        if (absorb) LightTween.Move(moveObj, stayObj.Transform.Position, absorbTime);
        if (setParent) moveObj.Transform.SetParent(stayObj.Transform, true);
    }

    private void RunBlock(string? blockName)
    {
        var fc = GetFlowchart();
        if (fc is null) return;
        Singleton<TaleUtil>.Instance?.Excute(fc, blockName);
    }
}
