/*
 * Tests two rules of scene objects: what Instantiate copies, and when something counts as missing.
 * Linker carries one field for each kind of value a copy has to handle, and the first test fills
 * them all, copies the tree and compares copy with source.
 */
namespace Engine.Tests.Core;

public class CopyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own harness,
    /// disposed when it ends.
    /// </summary>
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    public sealed class Record
    {
        public SceneObject? Target;
        public int Count;
    }

    /// <summary>
    /// Public fields are copied as they are, a private one only when marked Stored. The unmarked
    /// private field keeps its initial value in a copy, so "changed" on the source becomes "fresh".
    /// </summary>
    public sealed class Linker : Behaviour
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public Linker? Peer;
        public List<SceneObject> Items = [];
        public Record Nested = new();
        public int Number;
        [Stored] private string _secret = "";
        private string _runtimeOnly = "fresh";

        public string Secret { get => _secret; set => _secret = value; }

        public string RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        var link = root.AddComponent<Linker>();
        var childLink = child.AddComponent<Linker>();
        // References to the child lie inside the copied tree and must lead to the copied child;
        // those to "outside" must stay as they are. The list mixes both kinds.
        link.Inside = child;
        link.Outside = outside;
        link.Peer = childLink;
        link.Items = [child, outside];
        link.Nested = new Record { Target = child, Count = 3 };
        link.Number = 7;
        link.Secret = "kept";
        link.RuntimeOnly = "changed";

        var copy = SceneObject.Instantiate(root);
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        var c = copy.GetComponent<Linker>()!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.False(copyChild.ActiveSelf);
        Assert.Same(copyChild, c.Inside);
        Assert.Same(outside, c.Outside);
        Assert.Same(copyChild.GetComponent<Linker>(), c.Peer);
        Assert.Equal([copyChild, outside], c.Items);
        // The list itself must be a new one, or later changes to one object's items would show in
        // the other.
        Assert.NotSame(link.Items, c.Items);
        Assert.Same(copyChild, c.Nested.Target);
        Assert.Equal(3, c.Nested.Count);
        Assert.Equal(7, c.Number);
        Assert.Equal("kept", c.Secret);
        Assert.Equal("fresh", c.RuntimeOnly);
        // Remapping must leave the source alone: it still points to its own child.
        Assert.Same(child, link.Inside);
    }

    [Fact]
    public void Missing_rule_holds_for_destroyed_objects_components_and_null()
    {
        var o = new SceneObject("o");
        var box = o.AddComponent<BoxCollider2D>();
        SceneObject? none = null;
        Assert.True(none.IsMissing());
        Assert.False(o.IsMissing());
        SceneObject.Destroy(box);
        // Destruction takes effect at once here, with no frame run between Destroy and the checks.
        Assert.True(box.IsMissing());
        Assert.Null(o.GetComponent<BoxCollider2D>());
        SceneObject.Destroy(o);
        Assert.True(o.IsMissing());
        // Destroying an object makes its components missing too, shown here by its transform.
        Assert.True(o.Transform.IsMissing());
    }
}
