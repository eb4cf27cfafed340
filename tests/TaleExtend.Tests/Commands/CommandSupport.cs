using System.Reflection;
using Engine;
using Flow;

namespace TaleExtend.Tests.Commands;

/// <summary>A flowchart with one block "Main": the command under test, then a <see cref="Mark"/> that shows whether the block went on.</summary>
internal sealed class Chart<T> where T : Command
{
    public Chart(Action<T>? setup = null)
    {
        Flowchart = new SceneObject("Chart").AddComponent<Flowchart>();
        Block = Flowchart.AddBlock("Main");
        Command = Block.AddCommand<T>();
        setup?.Invoke(Command);
        After = Block.AddCommand<Mark>();
    }

    public Flowchart Flowchart { get; }

    public Block Block { get; }

    public T Command { get; }

    public Mark After { get; }

    /// <summary>Runs the block from the command under test; it runs up to its first wait before this returns.</summary>
    public void Run() => Assert.True(Flowchart.ExecuteBlock(Block));

    /// <summary>The block went past the command under test (as often as it was run).</summary>
    public bool WentOn => After.Runs > 0;
}

/// <summary>Counts its entries and continues at once.</summary>
public sealed class Mark : Command
{
    public int Runs;

    public long LastFrame = -1;

    public override void OnEnter()
    {
        Runs++;
        LastFrame = Time.FrameCount;
        Continue();
    }
}

/// <summary>Scene data the tests set on non-public stored fields, as the scene loader does.</summary>
internal static class Fields
{
    public static void Set(object target, string name, object? value) => Find(target, name).SetValue(target, value);

    public static TValue Get<TValue>(object target, string name) => (TValue)Find(target, name).GetValue(target)!;

    private static FieldInfo Find(object target, string name)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null) return f;
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }
}

internal static class Tree
{
    /// <summary>A new object under <paramref name="parent"/> with the given own active flag.</summary>
    public static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        obj.SetActive(active);
        return obj;
    }
}
