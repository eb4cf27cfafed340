using Engine;

/// <summary>A script whose entry point returns a result.</summary>
public static class App
{
    public static int Main()
    {
        Log.Info($"Int main ran: isLoadCommonSuccess={LoadDll.isLoadCommonSuccess}");
        return 7;
    }
}
