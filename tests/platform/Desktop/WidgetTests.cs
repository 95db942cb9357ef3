/*
 * Drives the UI through a running engine with a scripted pointer and checks where widgets land, in
 * what order they draw and which of them a press reaches. xUnit builds the class anew for each
 * test, so each starts with its own engine and one empty canvas, and Dispose ends that engine.
 * Pointer tests build widgets with Make, move the pointer through _input, run frames so the engine
 * handles it, then read a counter or the widget's state. Tests that don't call Resize count on a
 * 1280 × 720 screen at scale 1, whose middle is (640, 360).
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Tests.Desktop;

public sealed class WidgetTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });
    private readonly ManualInputSource _input = new();
    private readonly SceneObject _canvas;

    public WidgetTests()
    {
        // Field initialisers run before this body, so the engine already exists when the canvas is
        // made. Scene objects are not handed an engine, so keep that order.
        Input.Source = _input;
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Sets the window size the canvas scales against. Rectangles are read straight after it with
    /// no frame in between, so the layout has to follow at once.
    /// </summary>
    private void Resize(int w, int h)
    {
        var g = _engine.Service<GraphicsWorld>();
        g.ScreenWidth = w;
        g.ScreenHeight = h;
    }

    /// <summary>
    /// Places the RectTransform before adding the widget, and returns the widget so a test can hang
    /// a Button or Slider on the same object. The anchor is a fraction of the parent, with y
    /// growing downwards, and the same fraction picks the widget's own point that is placed: anchor
    /// (1, 1) with offset (-24, -24) leaves its bottom right corner 24 units in from the parent's.
    /// </summary>
    private T Make<T>(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        where T : Widget, new()
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, pos, size);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Press and release are each followed by a frame of their own, so the engine sees the button
    /// held before it sees it let go. The release takes no position and so happens where the
    /// pointer was left.
    /// </summary>
    private void Click(Vector2 at)
    {
        _input.PointerMove(at);
        _input.PointerDown(at);
        _engine.Frame(1f / 60f);
        _input.PointerUp();
        _engine.Frame(1f / 60f);
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1256f, 696f)]
    [InlineData(1920, 1080, 1.5f, 1884f, 1044f)]
    // narrower than 16:9: width decides, the bottom-right corner still sits in the corner
    [InlineData(1000, 800, 0.78125f, 981.25f, 781.25f)]
    public void CanvasScalesByTheSmallerFactorAndKeepsCornersInCorners(int w, int h, float scale, float right, float bottom)
    {
        Resize(w, h);
        // Sizes are in units of a 1280 × 720 reference. At 1000 × 800 the factors are 1000 / 1280
        // = 0.78125 and 800 / 720 = 1.11; the smaller wins, so the right edge is 1000 - 24 ×
        // 0.78125 = 981.25.
        var b = Make<Image>("b", _canvas.Transform, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(200f, 60f));
        Assert.Equal(scale, _canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        var r = b.ScreenRect;
        Assert.Equal(right, r.Right, 2);
        Assert.Equal(bottom, r.Bottom, 2);
        Assert.Equal(200f * scale, r.Width, 2);
    }

    [Theory]
    [InlineData(1280, 720, 1146f, 664f, false)]
    [InlineData(1920, 1080, 1719f, 996f, false)]
    // a headless run looks the pointer up only when a button acts: the clicks must arrive all the same
    [InlineData(1280, 720, 1146f, 664f, true)]
    public void AClickInsideAButtonAtEitherSizeRunsItsHandlers(int w, int h, float x, float y, bool nothingDraws)
    {
        Resize(w, h);
        _engine.Service<GraphicsWorld>().NothingDraws = nothingDraws;
        // At scale 1 the button spans x 1036 to 1256 and y 632 to 696, so (1146, 664) is its
        // middle; at 1920 × 1080 both numbers grow by 1.5. The later click at (10, 10) misses it
        // and must leave the count alone.
        var img = Make<Image>("Button", _canvas.Transform, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(220f, 64f));
        var button = img.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Click(new Vector2(x, y));
        Assert.Equal(1, clicks);
        Click(new Vector2(10f, 10f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AClickReachesOnlyTheTopMostWidget()
    {
        var backImg = Make<Image>("Back", _canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));
        var back = backImg.SceneObject.AddComponent<Button>();
        // Made after Back under the same parent, so it draws later and lies on top. It covers x
        // 590 to 690 while Back covers 490 to 790, which is why a click at x = 520 reaches Back
        // alone.
        var frontImg = Make<Image>("Front", _canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var front = frontImg.SceneObject.AddComponent<Button>();
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);

        Click(new Vector2(640f, 360f));
        Assert.Equal((0, 1), (backClicks, frontClicks));
        Click(new Vector2(520f, 360f));
        Assert.Equal((1, 1), (backClicks, frontClicks));

        // a disabled button on top swallows the click rather than passing it down
        front.Interactable = false;
        Click(new Vector2(640f, 360f));
        Assert.Equal((1, 1), (backClicks, frontClicks));
        Assert.Equal(SelectionState.Disabled, front.State);

        // a label over a button does not catch the pointer: the button under it is clicked
        var label = Make<Text>("Label", frontImg.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        front.Interactable = true;
        Click(new Vector2(640f, 360f));
        Assert.Equal((1, 2), (backClicks, frontClicks));
        Assert.False(label.RaycastTarget);
    }

    [Fact]
    public void HiddenWidgetsAreNeitherDrawnNorClicked()
    {
        var panel = new SceneObject("Panel", _canvas.Transform);
        // Stretched over the whole canvas, so the button centred in the panel sits at (640, 360).
        panel.AddComponent<RectTransform>().Stretch();
        var img = Make<Image>("Button", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var button = img.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var ui = UiSystem.Current;
        Assert.Contains(img, ui.DrawList());

        // Only the parent is switched off: the button has to go from the list with it, and before
        // another frame is run.
        panel.SetActive(false);
        Assert.DoesNotContain(img, ui.DrawList());
        Click(new Vector2(640f, 360f));
        Assert.Equal(0, clicks);
        // A press made from code, with no pointer involved, must not get past a hidden parent
        // either.
        button.Press();
        Assert.Equal(0, clicks);

        panel.SetActive(true);
        Click(new Vector2(640f, 360f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WidgetsDrawInHierarchyOrder()
    {
        var a = Make<Image>("a", _canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.One);
        var child = Make<Text>("a child", a.Transform, Vector2.Zero, Vector2.Zero, Vector2.One);
        var b = Make<Image>("b", _canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.One);
        // A parent comes before its children and a whole branch before the next sibling, so later
        // entries paint over earlier ones. Moving b to the front of its siblings therefore puts it
        // beneath both a and a's child.
        Assert.Equal(new Widget[] { a, child, b }, UiSystem.Current.DrawList());
        b.Transform.SetAsFirstSibling();
        Assert.Equal(new Widget[] { b, a, child }, UiSystem.Current.DrawList());
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_a_standing_screen_lists_without_allocating()
    {
        // a pop-up canvas made after the HUD but sorted under it, and one over everything
        var hud = Make<Image>("hud", _canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.One);
        var top = new SceneObject("Top");
        top.AddComponent<Canvas>().SortOrder = 10;
        var over = Make<Image>("over", top.Transform, Vector2.Zero, Vector2.Zero, Vector2.One);
        var back = new SceneObject("Back");
        back.AddComponent<Canvas>().SortOrder = -5;
        var under = Make<Image>("under", back.Transform, Vector2.Zero, Vector2.Zero, Vector2.One);
        var ui = UiSystem.Current;
        // The HUD's canvas keeps its default order, which falls between -5 and 10. This call also
        // lists the screen once before the measuring starts, so the loop below asks only for a
        // list that has already been built.
        Assert.Equal(new Widget[] { under, hud, over }, ui.DrawList());
        // every frame asks for the list: the same screen must not cost the collector anything
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            ui.DrawList();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new Widget[] { under, hud, over }, ui.DrawList());
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.25f, 590f, 310f, 25f, 100f)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 665f, 310f, 25f, 100f)]
    [InlineData(FillMethod.Vertical, false, 0.5f, 590f, 360f, 100f, 50f)]
    [InlineData(FillMethod.Horizontal, false, 7f, 590f, 310f, 100f, 100f)]
    [InlineData(FillMethod.Horizontal, false, -1f, 590f, 310f, 0f, 100f)]
    public void FillAmountCropsTheBarAndIsClamped(FillMethod method, bool fromEnd, float amount, float x, float y, float w, float h)
    {
        var img = Make<Image>("bar", _canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        img.FillMethod = method;
        img.FillFromEnd = fromEnd;
        img.FillAmount = amount;
        // The whole bar spans x 590 to 690 and y 310 to 410. A quarter from the end starts at 690
        // - 25 = 665; a vertical half keeps the lower part, from y = 360. Amounts of 7 and -1 are
        // held to 1 and 0, giving the full bar and one of no width.
        var r = img.FilledRect;
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.Width, r.Height));
        Assert.InRange(img.FillAmount, 0f, 1f);
    }

    [Fact]
    public void RadialFillCoversItsSweptPieOnly()
    {
        var img = Make<Image>("dial", _canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        img.FillMethod = FillMethod.Radial;
        img.FillAmount = 0.3f;
        // Taken clockwise from the top, this point lies at about 63 degrees, or 0.18 of a turn,
        // inside the 0.3 filled. Its mirror image at x = 620 lies at about 0.82 and is covered
        // only once the dial is full.
        Assert.True(img.CoversPoint(new Vector2(660f, 350f)));   // upper right: early in the sweep
        Assert.False(img.CoversPoint(new Vector2(620f, 350f)));  // upper left: the end of the sweep
        img.FillAmount = 1f;
        Assert.True(img.CoversPoint(new Vector2(620f, 350f)));
    }

    [Fact]
    public void SliderClampsRoundsAndReportsChanges()
    {
        var img = Make<Image>("slider", _canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 20f));
        var slider = img.SceneObject.AddComponent<Slider>();
        var fill = Make<Image>("fill", img.Transform, Vector2.Zero, Vector2.Zero, new Vector2(200f, 20f));
        fill.FillMethod = FillMethod.Horizontal;
        slider.FillRect = fill.RectTransform;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // Setting the same value twice reports once, and 3 is clamped before it is reported, so
        // listeners see 0.4 and then 1. The fill image follows the value by its FillAmount.
        slider.Value = 0.4f;
        slider.Value = 0.4f;
        slider.Value = 3f;
        Assert.Equal(new[] { 0.4f, 1f }, seen);
        Assert.Equal(1f, fill.FillAmount);

        slider.SetValueWithoutNotify(0.25f);
        Assert.Equal(2, seen.Count);
        Assert.Equal(0.25f, fill.FillAmount);

        slider.WholeNumbers = true;
        // Raised before the value is set: with the maximum still at 1, the 1.6 would be clamped to
        // 1 and the rounding up to 2 would not show.
        slider.MaxValue = 2f;
        slider.Value = 1.6f;
        Assert.Equal(2f, slider.Value);

        // a press on the slider's box sets the value from the pointer's x (here three quarters along)
        slider.WholeNumbers = false;
        slider.MaxValue = 1f;
        // The box runs from x = 540 to 740, so 690 gives 150 / 200 = 0.75. The pointer then stays
        // down, and moving it to 560 drags the value to 20 / 200 = 0.1.
        _input.PointerMove(new Vector2(690f, 360f));
        _input.PointerDown(new Vector2(690f, 360f));
        _engine.Frame(1f / 60f);
        Assert.Equal(0.75f, slider.Value, 3);
        _input.PointerMove(new Vector2(560f, 360f));
        _engine.Frame(1f / 60f);
        Assert.Equal(0.1f, slider.Value, 3);
        _input.PointerUp();
        _engine.Frame(1f / 60f);

        // A press at the far right end would set the value to 1 if the slider still took input, so
        // staying at 0.1 shows that it was ignored.
        slider.Interactable = false;
        _input.PointerDown(new Vector2(740f, 360f));
        _engine.Frame(1f / 60f);
        Assert.Equal(0.1f, slider.Value, 3);
    }

    [Fact]
    public void TogglesInAGroupLeaveOneOn()
    {
        var group = _canvas.AddComponent<ToggleGroup>();
        var a = Make<Image>("a", _canvas.Transform, new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(50f, 50f)).SceneObject.AddComponent<Toggle>();
        var b = Make<Image>("b", _canvas.Transform, new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(50f, 50f)).SceneObject.AddComponent<Toggle>();
        group.Add(a);
        group.Add(b);
        // Switched on from code, not by a click, and the group must still turn it off when b is
        // clicked. The second click on b would leave nothing on, so b has to stay on.
        a.IsOn = true;
        Click(new Vector2(960f, 360f));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Click(new Vector2(960f, 360f));
        Assert.True(b.IsOn);
    }

    [Fact]
    public void PointerHandlersGetDownDragAndUp()
    {
        var img = Make<Image>("wheel", _canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        var probe = img.SceneObject.AddComponent<PointerProbe>();
        _input.PointerMove(new Vector2(640f, 360f));
        _input.PointerDown(new Vector2(640f, 360f));
        _engine.Frame(1f / 60f);
        _input.PointerMove(new Vector2(900f, 360f));
        _engine.Frame(1f / 60f);
        _input.PointerUp();
        _engine.Frame(1f / 60f);
        // the drag goes on outside the widget once it started on it
        Assert.Equal(new[] { "down", "drag 260", "up" }, probe.Events);
    }

    [Fact]
    public void TextWrapsAtSpacesToFitItsWidth()
    {
        var t = Make<Text>("t", _canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100f, 20f));
        t.Value = "one two three\nfour";
        // Each character measures 10, so "one two" is exactly 70 and still fits, while adding "
        // three" would make 130. The line break in the text splits with wrapping on or off.
        Assert.Equal(new[] { "one two", "three", "four" }, t.LayoutLines(70f, s => s.Length * 10f));
        t.Wrap = false;
        Assert.Equal(new[] { "one two three", "four" }, t.LayoutLines(70f, s => s.Length * 10f));
    }

    [Fact]
    public void AnimatorPlaysTheClipOfTheParameterValue()
    {
        var o = new SceneObject("pages", _canvas.Transform);
        var first = o.AddComponent<ClipAnimation>();
        var second = o.AddComponent<ClipAnimation>();
        second.Length = 0.5f;
        // Starts at a value the clip's progress can't take, so a clip that was never applied can't
        // pass for a finished one.
        float applied = -1f;
        second.Apply = t => applied = t;
        var animator = o.AddComponent<Animator>();
        animator.AddState("State", 1, first);
        animator.AddState("State", 2, second);
        animator.SetInteger("State", 2);
        Assert.Same(second, animator.Current);
        // 40 frames are about 0.67 s, past the clip's 0.5 s. Apply ends on 1, not 0.5, because it
        // is given the share of the clip played and not seconds.
        for (int i = 0; i < 40; i++)
        {
            _engine.Frame(1f / 60f);
        }
        Assert.False(second.IsPlaying);
        Assert.Equal(1f, applied);
        Assert.Equal(2, animator.GetInteger("State"));
    }

    /// <summary>
    /// Writes down the pointer calls in the order they arrive; a drag is noted with its sideways
    /// move rounded to a whole number.
    /// </summary>
    private sealed class PointerProbe : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEvent e) => Events.Add("down");

        public void OnDrag(PointerEvent e) => Events.Add($"drag {e.Delta.X:0}");

        public void OnPointerUp(PointerEvent e) => Events.Add("up");
    }
}
