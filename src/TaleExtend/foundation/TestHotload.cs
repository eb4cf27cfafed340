using Engine;

/// <summary>The test loader calls <see cref="Test"/> by name to prove that this library was loaded.</summary>
public class TestHotload
{
    public static void Test() => Log.Info("小游戏加载成功");
}
