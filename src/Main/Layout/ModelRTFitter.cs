using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// Gives a UI element one uniform scale from its canvas's proportion against 16:9, at the end of the frame in
/// which it is enabled: a wider canvas scales the element's width to the canvas's width, a narrower one its
/// height to the canvas's height, an exact 16:9 canvas gives 1.
/// </summary>
public sealed class ModelRTFitter : Behaviour
{
    // The single-precision value nearest to 16/9.
    private const float Reference = 1.7777778f;

    // Looked up once and reused while its object lives, so rescales do not search the parents again.
    private RectTransform? canvasRt;

    /// <summary>Runs each time the component becomes enabled and active: starts <see cref="Rescale"/>.</summary>
    protected override void OnEnable() => StartRoutine(Rescale());

    /// <summary>Waits until the end of the frame, then sets the element's local scale to (s, s, 1).</summary>
    public IEnumerator Rescale()
    {
        yield return Wait.EndOfFrame;
        var w = GetCanvasRect()?.Width;
        var h = GetCanvasRect()?.Height;
        // No canvas above, or the canvas has no rectangle: nothing to fit to.
        if (w is not float width || h is not float height) yield break;
        if (Transform is not RectTransform own) yield break;

        var r = width / height;
        float s;
        if (r > Reference) s = width / own.Rect.Width;
        else if (r < Reference) s = height / own.Rect.Height;
        else s = 1f; // equal, or NaN from a 0 by 0 canvas

        // An element without width (or height) has no finite scale; leave it as it is.
        if (!float.IsFinite(s)) yield break;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>The canvas's rectangle in its own units; null when no canvas with a rectangle transform is above.</summary>
    private Rect? GetCanvasRect()
    {
        if (canvasRt.IsMissing())
        {
            canvasRt = Canvas.For(this)?.Transform as RectTransform;
            if (canvasRt is null) return null;
        }
        // NOTE: the engine does not size a root canvas's rectangle transform; the canvas reports the screen for it.
        var size = canvasRt!.GetComponent<Canvas>() is { } canvas ? canvas.Size : canvasRt.SizeDelta;
        return new Rect(-canvasRt.Pivot.X * size.X, -canvasRt.Pivot.Y * size.Y, size.X, size.Y);
    }
}
