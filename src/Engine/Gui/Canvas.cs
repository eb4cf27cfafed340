using System.Numerics;

namespace Engine;

/// <summary>A UI root. A root canvas covers the screen: its rectangle is the screen's size in pixels.</summary>
public sealed class Canvas : Behaviour
{
    public float ScaleFactor = 1f;

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>Size of the canvas: the screen for a root canvas, else its rectangle.</summary>
    public Vector2 Size => IsRootCanvas || Transform is not RectTransform rt
        ? new Vector2(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor)
        : rt.SizeDelta;

    /// <summary>The canvas an element belongs to: the nearest one on it or above it.</summary>
    public static Canvas? For(Component element) => element.SceneObject.GetComponentInParent<Canvas>();
}
