/// <summary>A library whose test operation fails.</summary>
public static class TestHotload
{
    public static void Test() => throw new InvalidOperationException("hotload test failure");
}
