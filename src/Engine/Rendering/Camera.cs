using System.Numerics;

namespace Engine;

/// <summary>
/// An orthographic camera looking down +z. <see cref="OrthographicSize"/> is half the view's height in
/// world units; the width follows the screen's aspect.
/// </summary>
public sealed class Camera : Behaviour
{
    private static Camera? _cached;
    private static long _cachedFrame = -1;

    public float OrthographicSize = 5f;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>The camera tagged "MainCamera", else the first live camera.</summary>
    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (_cachedFrame == rt.FrameCount && _cached is { IsLive: true }) return _cached;
            var first = Search(rt.SceneSet);
            _cached = first;
            _cachedFrame = rt.FrameCount;
            return first;
        }
    }

    internal override void OnLiveChanged(Runtime runtime, bool live) => _cachedFrame = -1;

    /// <summary>In scene order depth first, as <see cref="SceneObject.FindAll{T}"/> finds them, without making a list each frame.</summary>
    private static Camera? Search(SceneSet scenes)
    {
        Camera? first = null;
        var loaded = scenes.Loaded;
        for (var i = 0; i <= loaded.Count; i++)
        {
            var scene = i < loaded.Count ? loaded[i] : scenes.Keep;
            if (scene is null) continue;
            foreach (var root in scene.Roots)
            {
                if (Walk(root, ref first)) return first;
            }
        }
        return first;

        // True once a live camera tagged "MainCamera" is found.
        static bool Walk(SceneObject o, ref Camera? first)
        {
            if (!o.ActiveInHierarchy) return false;
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Camera c || c.IsDestroyed || !c.IsLive) continue;
                if (c.Tag == "MainCamera")
                {
                    first = c;
                    return true;
                }
                first ??= c;
            }
            var children = o.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (Walk(children[i].SceneObject, ref first)) return true;
            }
            return false;
        }
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Math.Max(1, Screen.Height);

    /// <summary>Screen pixels (origin bottom-left) to a world point; the result's z is the camera's z plus the input z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var u = UnitsPerPixel;
        var p = Transform.Position;
        return new Vector3(p.X + (screen.X - Screen.Width / 2f) * u, p.Y + (screen.Y - Screen.Height / 2f) * u, p.Z + screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var u = UnitsPerPixel;
        var p = Transform.Position;
        return new Vector3((world.X - p.X) / u + Screen.Width / 2f, (world.Y - p.Y) / u + Screen.Height / 2f, world.Z - p.Z);
    }
}
