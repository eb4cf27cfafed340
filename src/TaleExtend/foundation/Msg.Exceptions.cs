internal static partial class Msg
{
    /// <summary>An add or remove that the table's checks refused.</summary>
    public class ListenerException(string msg) : Exception(msg);

    /// <summary>A send whose signature differs from the stored listeners'.</summary>
    public class BroadcastException(string msg) : Exception(msg);
}
