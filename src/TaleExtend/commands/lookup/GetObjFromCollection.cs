using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Picks an object from a list holder, at random or in list order, into an object value holder.</summary>
[CommandInfo("Collection", "GetObjFromCollection", "", Priority = 0)]
public class GetObjFromCollection : Command
{
    public SceneObjectData objData;

    public ListHolder? listHolder;

    public bool startRandom;

    public GetCollectionType type = GetCollectionType.Random;

    // Not scene data: the sequence starts over whenever the command is loaded.
    protected int count;

    /// <summary>Runs when the component is loaded: resets the sequence and shuffles the list once if asked.</summary>
    protected override void OnLoad()
    {
        count = 0;
        if (startRandom) listHolder?.RandomIndex();
    }

    /// <summary>Runs when the block reaches the command: writes the pick (none included) and continues.</summary>
    public override void OnEnter()
    {
        SceneObject? pick = null;
        if (listHolder is not null)
        {
            var list = listHolder.GetList();
            switch (type)
            {
                case GetCollectionType.Random:
                    pick = listHolder.GetRandom();
                    break;
                case GetCollectionType.Seq:
                    if (count < list.Count) pick = list[count++];
                    break;
            }
        }
        objData.Value = pick;
        Continue();
    }

    public override string GetSummary()
    {
        var value = objData.Value;
        if (!value.IsMissing()) return value.Name + " value " + type + " from list: ";
        if (objData.Variable is not null && !objData.Constant.IsMissing()) return objData.Constant + " ref " + type + " from list: ";
        return "error: obj not set";
    }
}
