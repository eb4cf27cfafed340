/*
 * Runs one theory over three ways of making an object tappable or draggable and checks the
 * collider that results. Four objects are built first, Prepare then puts the chosen component on
 * them, and one world step passes before the boxes are read. xUnit builds a new instance of the
 * class for each case, so no case sees another's world.
 */
using System.Numerics;
using Engine;

namespace TaleExtend.Tests.Puzzles;

/// <summary>The one rule for the box a tap or drag component adds: over the sprite shown, else 1x1.</summary>
public sealed class TapColliderTests : IDisposable
{
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string> Components => ["quiz option", "tap-to-clear item", "drag option"];

    private static void Prepare(SceneObject obj, string component)
    {
        switch (component)
        {
            case "quiz option":
                obj.AddComponent<SelectionOption>().Init();
                break;
            case "tap-to-clear item":
                obj.AddComponent<ClickDisappearItem>();
                break;
            default:
                obj.AddComponent<DragOption>().Init();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Components))]
    public void The_added_box_covers_the_sprite_shown_and_is_one_unit_square_without_one(string component)
    {
        var centred = new SceneObject("Centred");
        // The expected 2.4x1.2 box for 240x120 pixels means 100 pixels per unit; the centred pivot
        // leaves the offset at zero.
        centred.AddComponent<SpriteRenderer>().Sprite = new Sprite("card", Texture.Solid("card", 240, 120, Color.White));
        var corner = new SceneObject("Corner");
        // The pivot lies in the corner, so the box must move by half its 3x2 size, to (1.5, 1), to
        // cover the picture.
        corner.AddComponent<SpriteRenderer>().Sprite =
            new Sprite("flag", Texture.Solid("flag", 300, 200, Color.White), pivot: Vector2.Zero);
        var plain = new SceneObject("Plain");
        var framed = new SceneObject("Framed");
        // A collider already present, even a circle, keeps the box from being added.
        framed.AddComponent<CircleCollider2D>();

        foreach (var obj in new[] { centred, corner, plain, framed }) Prepare(obj, component);
        _w.Step();

        var box = centred.GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vector2(2.4f, 1.2f), Vector2.Zero), (box.Size, box.Offset));
        box = corner.GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vector2(3f, 2f), new Vector2(1.5f, 1f)), (box.Size, box.Offset));
        box = plain.GetComponent<BoxCollider2D>()!;
        Assert.Equal((Vector2.One, Vector2.Zero), (box.Size, box.Offset));
        Assert.Null(framed.GetComponent<BoxCollider2D>());
    }
}
