using Engine;

/// <summary>
/// Keeps a mini-game's 16:9 stage (10 world units high) whole in any window: a narrower window widens the view
/// instead of cutting the stage's sides, where the back tile stands.
/// </summary>
public sealed class ViewFit : Behaviour
{
    private const float StageAspect = 16f / 9f;

    public float halfHeight = 5f;

    private Camera? _camera;

    protected override void OnLoad() => _camera = GetComponent<Camera>();

    /// <summary>Each frame, before anything is drawn.</summary>
    protected override void OnUpdate()
    {
        if (_camera is null || Screen.Width <= 0 || Screen.Height <= 0) return;
        var aspect = Screen.Width / (float)Screen.Height;
        _camera.OrthographicSize = aspect < StageAspect ? halfHeight * StageAspect / aspect : halfHeight;
    }
}
