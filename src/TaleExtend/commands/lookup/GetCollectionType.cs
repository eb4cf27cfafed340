namespace TaleExtend;

/// <summary>How <see cref="GetObjFromCollection"/> picks; the numbers are stored in scene data.</summary>
public enum GetCollectionType : int
{
    Random = 0,
    Seq = 1,
}
