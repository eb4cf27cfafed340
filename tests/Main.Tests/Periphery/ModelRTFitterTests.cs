/*
 * Checks the scale a ModelRTFitter gives its element, by stepping a Runtime frame by frame and
 * reading LocalScale afterwards. The constructor makes a root canvas; the helpers nest sized
 * canvases and elements under it, and nothing is fitted until Step runs. The expected rule
 * compares the canvas with 16:9: a wider one gives canvas width over element width, a narrower one
 * gives canvas height over element height, and an exact match gives 1. Further tests pin down when
 * the fitter measures, which canvas it keeps, and when it leaves the scale alone.
 */
using System.Numerics;
using Engine;

namespace Main.Tests.Periphery;

public sealed class ModelRTFitterTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime exists before the root
    /// object is made. The screen starts at exactly 16:9.
    /// </summary>
    private readonly Runtime _runtime = new(new RuntimeOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
    private readonly SceneObject _root;

    public ModelRTFitterTests()
    {
        _root = new SceneObject("Root", typeof(RectTransform));
        _root.AddComponent<Canvas>();
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>A canvas of the given size nested in the screen's root canvas.</summary>
    private RectTransform MakeCanvas(float width, float height, string name = "Canvas")
    {
        var canvas = new SceneObject(name, typeof(RectTransform));
        canvas.Transform.SetParent(_root.Transform, keepWorld: false);
        canvas.AddComponent<Canvas>();
        var rt = (RectTransform)canvas.Transform;
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    private static RectTransform MakeElement(Transform parent, float width, float height, bool fitter = true)
    {
        var element = new SceneObject("Model", typeof(RectTransform));
        element.Transform.SetParent(parent, keepWorld: false);
        var rt = (RectTransform)element.Transform;
        rt.SizeDelta = new Vector2(width, height);
        // The fitter is added last but only acts at the end of a frame, so a test may still move
        // or rescale the element before Step.
        if (fitter) element.AddComponent<ModelRTFitter>();
        return rt;
    }

    private void Step() => _runtime.Step(1f / 60);

    /// <summary>Switches the element's object off and on, then runs the frame of the new enabling.</summary>
    private void EnableAgain(Transform element)
    {
        // Only a new enabling makes the fitter measure again; a plain Step leaves an already
        // fitted element as it is.
        element.SceneObject.SetActive(false);
        element.SceneObject.SetActive(true);
        Step();
    }

    /// <summary>
    /// Columns are canvas width and height, element width and height, then the scale. For example
    /// 2400x1080 is 2.22, above 1.78, so 2400 / 1920 = 1.25; 1440x1080 is 1.33, below it, so 1080 /
    /// 540 = 2. A canvas of zero height with some width counts as wider, while 0x0 yields 1.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Cases => new()
    {
        // exactly 16:9: 1 whatever the element's size
        { 1920, 1080, 500, 300, 1f },
        { 1280, 720, 1920, 1080, 1f },
        { 2560, 1440, 10, 10, 1f },
        // wider: the element's width goes to the canvas's width
        { 2400, 1080, 1920, 1080, 1.25f },
        { 1334, 750, 1920, 1080, 1334f / 1920f },
        { 1620, 1080, 960, 540, 2f },
        { 500, 0, 1000, 10, 0.5f },
        // narrower: the element's height goes to the canvas's height
        { 1080, 1920, 1920, 1080, 1920f / 1080f },
        { 1440, 1080, 800, 540, 2f },
        // no proportion at all
        { 0, 0, 1920, 1080, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_element_gets_one_scale_from_the_canvas_proportion(float canvasW, float canvasH, float elementW, float elementH, float scale)
    {
        var element = MakeElement(MakeCanvas(canvasW, canvasH), elementW, elementH);

        Step();

        Assert.Equal(new Vector3(scale, scale, 1f), element.LocalScale);
    }

    [Fact]
    public void The_scale_is_set_at_the_end_of_the_frame_in_which_it_is_enabled()
    {
        var element = MakeElement(MakeCanvas(2400, 1080), 1920, 1080, fitter: false);
        var fitter = element.SceneObject.AddComponent<ModelRTFitter>()!;
        var seenInUpdate = new List<Vector3>();
        element.SceneObject.AddComponent<ScaleProbe>()!.Seen = seenInUpdate;

        Step();
        // The probe records in the late update and still sees the untouched scale, so the fitter
        // must write after that point of the same frame.
        Assert.Equal([Vector3.One], seenInUpdate);
        Assert.Equal(new Vector3(1.25f, 1.25f, 1f), element.LocalScale);

        element.LocalScale = Vector3.One;
        fitter.Enabled = false;
        fitter.Enabled = true;
        // Toggling the component alone changes nothing yet; the next frame applies the scale.
        Assert.Equal(Vector3.One, element.LocalScale);
        Step();
        Assert.Equal(new Vector3(1.25f, 1.25f, 1f), element.LocalScale);
    }

    [Fact]
    public void A_later_canvas_change_counts_only_from_the_next_enabling()
    {
        var canvas = MakeCanvas(2400, 1080);
        var element = MakeElement(canvas, 1920, 1080);
        Step();

        // The new width would give 3840 / 1920 = 2, so 1.25 after the step shows that the change
        // was not picked up.
        canvas.SizeDelta = new Vector2(3840, 1080);
        Step();
        Assert.Equal(new Vector3(1.25f, 1.25f, 1f), element.LocalScale);

        EnableAgain(element);
        Assert.Equal(new Vector3(2f, 2f, 1f), element.LocalScale);
    }

    [Fact]
    public void The_canvas_found_first_is_kept_until_its_object_is_destroyed()
    {
        var first = MakeCanvas(2400, 1080, "First");
        var second = MakeCanvas(3840, 1080, "Second");
        var element = MakeElement(first, 1920, 1080);
        Step();

        // Leaving the first canvas also keeps the element out of its later destruction. The second
        // canvas would give 2, so 1.25 proves that the first is still the one measured.
        element.SetParent(second, keepWorld: false);
        EnableAgain(element);
        Assert.Equal(new Vector3(1.25f, 1.25f, 1f), element.LocalScale);

        SceneObject.Destroy(first.SceneObject);
        Step();
        EnableAgain(element);
        Assert.Equal(new Vector3(2f, 2f, 1f), element.LocalScale);
    }

    [Fact]
    public void A_root_canvas_measures_the_screen()
    {
        // Only the width changes, making the screen 2400x1080, and the element sits directly in
        // the root canvas, so 1.25 can only come from the screen's size.
        _runtime.ScreenWidth = 2400;
        var element = MakeElement(_root.Transform, 1920, 1080);

        Step();

        Assert.Equal(new Vector3(1.25f, 1.25f, 1f), element.LocalScale);
    }

    public static TheoryData<string> Unfittable => new() { "no canvas", "no rectangle", "zero width", "zero height" };

    [Theory]
    [MemberData(nameof(Unfittable))]
    public void Without_a_finite_scale_the_element_keeps_its_scale(string what)
    {
        var before = new Vector3(3f, 3f, 3f);
        // The zero sizes are paired with the canvas shape that divides by them: a wide canvas for
        // zero width, a tall one for zero height.
        Transform element = what switch
        {
            "no canvas" => MakeElement(new SceneObject("Plain").Transform, 1920, 1080),
            "no rectangle" => new SceneObject("Plain").Transform,
            "zero width" => MakeElement(MakeCanvas(2400, 1080), 0, 1080),
            _ => MakeElement(MakeCanvas(1080, 1920), 1920, 0),
        };
        if (element.GetComponent<ModelRTFitter>() is null)
        {
            // Reached only by the "no rectangle" case, which has no fitter yet. It gets a usable
            // canvas first, so the missing rectangle is the sole obstacle.
            element.SetParent(MakeCanvas(2400, 1080), keepWorld: false);
            element.SceneObject.AddComponent<ModelRTFitter>();
        }
        element.LocalScale = before;

        Step();

        Assert.Equal(before, element.LocalScale);
    }

    private sealed class ScaleProbe : Behaviour
    {
        /// <summary>
        /// Nullable because the list is assigned after AddComponent has already created the probe.
        /// </summary>
        public List<Vector3>? Seen;

        protected override void OnLateUpdate() => Seen?.Add(Transform.LocalScale);
    }
}
