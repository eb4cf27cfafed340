namespace Engine;

/// <summary>Draws a sprite at its object's transform; higher sorting orders draw later (on top).</summary>
public sealed class SpriteRenderer : Behaviour, ISlotted
{
    private int _listSlot = -1;

    public Sprite? Sprite;

    public Color Color = Color.White;

    public Material? Material;

    public int SortingOrder;

    public bool FlipX;

    public bool FlipY;

    int ISlotted.Slot { get => _listSlot; set => _listSlot = value; }

    internal override void OnLiveChanged(Runtime runtime, bool live)
    {
        if (live) runtime.Sprites.Add(this);
        else runtime.Sprites.Remove(this);
    }
}
