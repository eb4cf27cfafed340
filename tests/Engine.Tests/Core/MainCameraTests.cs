/*
 * Follows which camera is picked as main while tags, activation and scenes change. Each test
 * starts from the camera the harness provides, makes a change, steps a frame and then reads
 * Camera.Main. The Step matters, because a changed tag counts from the next frame.
 */
namespace Engine.Tests.Core;

/// <summary>Which camera <see cref="Camera.Main"/> names as cameras come, go, change tag or sit in the kept scene.</summary>
public class MainCameraTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly Camera _harnessCamera;

    public MainCameraTests() => _harnessCamera = SceneObject.Find("Main Camera")!.GetComponent<Camera>()!;

    public void Dispose() => _h.Dispose();

    private static Camera Make(string name, string tag = "Untagged", SceneObject? parent = null)
    {
        // The tag is set before the camera is added, so the camera goes live already tagged.
        var o = new SceneObject(name) { Tag = tag };
        if (parent is not null) o.Transform.SetParent(parent.Transform);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void The_tagged_camera_wins_over_earlier_untagged_ones_and_the_first_live_one_stands_in()
    {
        _harnessCamera.Tag = "Untagged";
        var holder = new SceneObject("holder");
        var nested = Make("nested", "MainCamera", holder);
        _h.Step();
        Assert.Same(nested, Camera.Main);

        // Switching off the parent takes the tagged camera out of the choice, leaving the untagged
        // harness camera.
        holder.SetActive(false);
        _h.Step();
        Assert.Same(_harnessCamera, Camera.Main);

        _harnessCamera.Enabled = false;
        var other = Make("other");
        _h.Step();
        Assert.Same(other, Camera.Main);

        // A tag changed during a frame counts from the next frame.
        other.Tag = "MainCamera";
        _harnessCamera.Enabled = true;
        _h.Step();
        Assert.Same(other, Camera.Main);
        // With no tag left, the harness camera wins over "other" although it was re-enabled later,
        // so the time of enabling does not decide.
        other.Tag = "Untagged";
        _h.Step();
        Assert.Same(_harnessCamera, Camera.Main);
    }

    [Fact]
    public void A_camera_kept_across_loads_stays_main_when_the_new_scene_has_none()
    {
        Scenes.KeepAcrossLoads(_harnessCamera.SceneObject);
        // The new scene holds one plain object, so the kept camera is the sole candidate until it
        // is destroyed.
        Scenes.Register("Empty", _ => new SceneObject("thing"));
        Scenes.Load("Empty");
        _h.Step();
        Assert.Same(_harnessCamera, Camera.Main);
        SceneObject.Destroy(_harnessCamera.SceneObject);
        _h.Step();
        Assert.Null(Camera.Main);
    }
}
