/*
 * Checks where rectangles end up on screen: canvas scale, anchors, stretching, vertical stacking
 * and the ScreenPosition property. Tests describe widgets in units of a 1280 by 720 reference
 * layout, run a frame so that the layout is computed, and compare ScreenRect in screen pixels,
 * with y growing downwards. After a change to size, position or screen, another Step is needed
 * before ScreenRect is read. The second class covers ScreenPosition at a component's start and on
 * a knob that was hidden until pressed.
 */
using System.Numerics;

namespace Sandlot.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Compares to two decimals, since scales such as 0.625 are multiplied through in floats.
    /// </summary>
    private static void AssertRect(UiRectangle expected, UiRectangle actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 800 by 600 these are 0.625
    /// and about 0.83; for 2560 by 720 they are 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.625f)]  // width limits: the reference layout still fits across
    [InlineData(2560, 720, 1f)]     // ultra-wide: height limits, the extra width goes to stretching anchors
    public void Canvas_ScalesByTheSmallerRatio(float w, float h, float scale)
    {
        var f = new UiFixture(w, h);
        f.Step();
        Assert.Equal(scale, f.Canvas.Scale, 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Anchors_PinCornersAndStretchPanels(float w, float h)
    {
        var f = new UiFixture(w, h);
        // Worked out separately from Canvas.Scale, so the expected rectangles do not lean on the
        // value under test.
        float s = MathF.Min(w / 1280, h / 720);
        var corner = f.Add("TopRight", new Vector2(1, 0), new Vector2(100, 50), new Vector2(-10, 10));
        var centre = f.Add("Centre", new Vector2(0.5f, 0.5f), new Vector2(200, 40));
        var panel = f.World.Create("Panel", f.Root.Transform);
        panel.AddComponent<UiRect>().Stretch(left: 10, top: 20, right: 30, bottom: 40);
        var bar = f.World.Create("Bar", panel.Transform);
        var barRect = bar.AddComponent<UiRect>();
        barRect.AnchorMin = new Vector2(0, 0);
        barRect.AnchorMax = new Vector2(1, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        // Between anchors that are apart, Size is added to the span: 0 means exactly the parent's
        // width. On the y axis the anchors coincide, so 30 is the height itself.
        barRect.Size = new Vector2(0, 30);
        f.Step();

        // The top right corner is the pivot, so the left edge is the offset of 10 plus the width
        // of 100 in from the right. At 1920 by 1080 this gives x 1755, y 15 and a size of 150 by
        // 75.
        AssertRect(new UiRectangle(w - 110 * s, 10 * s, 100 * s, 50 * s), corner.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(new UiRectangle(w / 2 - 100 * s, h / 2 - 20 * s, 200 * s, 40 * s), centre.GetComponent<UiRect>()!.ScreenRect);
        // Stretch margins are taken off both sides: 10 + 30 from the width and 20 + 40 from the
        // height, each scaled.
        var p = new UiRectangle(10 * s, 20 * s, w - 40 * s, h - 60 * s);
        AssertRect(p, panel.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(new UiRectangle(p.X, p.Y, p.Width, 30 * s), barRect.ScreenRect);
    }

    [Fact]
    public void ScreenPosition_MovesThePivotToAScreenPoint()
    {
        var f = new UiFixture(1920, 1080);
        var knob = f.Add("Knob", new Vector2(0, 1), new Vector2(60, 60), new Vector2(100, -100));
        var rect = knob.GetComponent<UiRect>()!;
        // Add left the pivot at the bottom left; with the centre instead, the screen point becomes
        // the middle of the knob.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        f.Step();
        rect.ScreenPosition = new Vector2(300, 700);
        f.Step();
        Assert.Equal(new Vector2(300, 700), rect.ScreenPosition);
        // 60 units are 90 px at scale 1.5, so the rectangle begins 45 px before the point on both
        // axes.
        AssertRect(new UiRectangle(300 - 45, 700 - 45, 90, 90), rect.ScreenRect);
    }

    /// <summary>
    /// From the top, A sits at 10 and C at 10 + 30 + 4 = 44. From the bottom, C sits at 300 - 10 -
    /// 60 = 230 and A at 230 - 4 - 30 = 196, so A stays above C either way.
    /// </summary>
    [Theory]
    [InlineData(false, 10f, 44f)]  // rows stack down from the top padding; the hidden row takes no room
    [InlineData(true, 196f, 230f)] // from the bottom: the last row sits on the bottom padding
    public void VerticalLayout_StacksActiveChildren(bool fromBottom, float firstY, float thirdY)
    {
        var f = new UiFixture();
        var list = f.Add("List", new Vector2(0, 0), new Vector2(300, 300));
        var layout = list.AddComponent<VerticalLayout>();
        layout.Spacing = 4;
        layout.PaddingTop = 10;
        layout.PaddingBottom = 10;
        layout.PaddingLeft = 5;
        layout.PaddingRight = 15;
        layout.FromBottom = fromBottom;
        var a = f.Add("A", new Vector2(0.5f, 0.5f), new Vector2(50, 30), parent: list);
        // Tall enough to overflow the list, so any room given to it would show at once in the
        // other rows.
        var hidden = f.Add("Hidden", new Vector2(0.5f, 0.5f), new Vector2(50, 500), parent: list);
        var c = f.Add("C", new Vector2(0.5f, 0.5f), new Vector2(50, 60), parent: list);
        hidden.SetActive(false);
        f.Step();

        // The layout overrides the child's centre anchor and its width of 50: the row fills 300 -
        // 5 - 15 = 280.
        AssertRect(new UiRectangle(5, firstY, 280, 30), a.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(new UiRectangle(5, thirdY, 280, 60), c.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void VerticalLayout_RowsOfWrappedTextTakeTheirTextHeight()
    {
        var f = new UiFixture();
        var chat = f.Add("Chat", new Vector2(0, 0), new Vector2(100, 400));
        chat.AddComponent<VerticalLayout>().Spacing = 0;
        // 0.55 * 20 = 11 px per character: "aaaa bbbb" (99 px) fits in 100, "cccc" wraps.
        var line1 = f.Add("Line1", Vector2.Zero, new Vector2(0, 10), parent: chat);
        var t1 = line1.AddComponent<UiText>();
        t1.Text = "aaaa bbbb cccc";
        t1.Wrap = t1.FitHeight = true;
        var line2 = f.Add("Line2", Vector2.Zero, new Vector2(0, 10), parent: chat);
        var t2 = line2.AddComponent<UiText>();
        t2.Text = "dd";
        t2.Wrap = t2.FitHeight = true;
        f.Step();

        // The first line counts its font size and the second adds font size times spacing; the
        // next row has to start at that sum.
        float twoLines = 20 + 20 * t1.LineSpacing;
        AssertRect(new UiRectangle(0, 0, 100, twoLines), line1.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(new UiRectangle(0, twoLines, 100, 20), line2.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void Layout_FollowsAWindowResizeOnTheNextFrame()
    {
        var f = new UiFixture();
        var corner = f.Add("BottomRight", new Vector2(1, 1), new Vector2(100, 100));
        f.Step();
        AssertRect(new UiRectangle(1180, 620, 100, 100), corner.GetComponent<UiRect>()!.ScreenRect);
        // Half the reference size gives scale 0.5, so the box shrinks to 50 px and still touches
        // the corner: 640 - 50 = 590 and 360 - 50 = 310.
        f.World.ScreenSize = new Vector2(640, 360);
        f.Step();
        AssertRect(new UiRectangle(590, 310, 50, 50), corner.GetComponent<UiRect>()!.ScreenRect);
    }
}

/// <summary>
/// Exercises ScreenPosition where no frame has prepared the ground: read in OnStart while a scene
/// loads, and written to a knob in the same handler that activates it.
/// </summary>
public class UiScreenPositionTests
{
    /// <summary>A stick that shows its hidden knob where the finger goes, as the HUD's movement stick does.</summary>
    private sealed class Stick : Component, IPointerDownHandler, IDragHandler
    {
        /// <summary>
        /// Set by the scene while it is being built; the pointer handlers use it without a null
        /// check.
        /// </summary>
        public SceneObject Knob { get; set; } = null!;
        public Vector2 StartPos { get; private set; }

        /// <summary>
        /// Runs during LoadScene, before the first Step, so reading the position has to work out
        /// the layout by itself.
        /// </summary>
        protected override void OnStart() => StartPos = GetComponent<UiRect>()!.ScreenPosition;

        public void OnPointerDown(PointerEvent e)
        {
            Knob.SetActive(true);
            Knob.GetComponent<UiRect>()!.ScreenPosition = e.Position;
        }

        public void OnDrag(PointerEvent e) => Knob.GetComponent<UiRect>()!.ScreenPosition = e.Position;
    }

    [Fact]
    public void HiddenKnob_MovesToThePointer_AndAFreshWidgetKnowsItsPositionAtStart()
    {
        var f = new UiFixture(1920, 1080);
        // Filled in by the scene callback, which LoadScene runs; it must not be read before that.
        SceneObject area = null!;
        // A scene starts its components before any frame has laid it out.
        f.World.Content.RegisterScene("Hud", w =>
        {
            var canvas = w.Create("HudCanvas");
            canvas.AddComponent<Canvas>();
            area = f.Add("JoyStick", new Vector2(0, 1), new Vector2(400, 400), new Vector2(50, -50), parent: canvas);
            var knob = f.Add("Knob", new Vector2(0.5f, 0.5f), new Vector2(80, 80), parent: area);
            knob.AddComponent<UiImage>();
            knob.SetActive(false);
            area.AddComponent<Stick>().Knob = knob;
        });
        f.World.LoadScene("Hud");
        var stick = area.GetComponent<Stick>()!;
        // Pivot (0, 1) of a 600 px square (400 at scale 1.5) placed 75 px in from the bottom-left corner.
        Assert.Equal(new Vector2(75, 1080 - 75), stick.StartPos);

        // On screen the stick covers x 75 to 675 and y 405 to 1005, so the press lands on it.
        f.Press(new Vector2(300, 800));
        f.Step();
        var knobRect = stick.Knob.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(300, 800), knobRect.ScreenPosition);
        // The button is still held, so this move arrives as a drag. The further frame lays the
        // knob out at its new position before ScreenRect is read.
        f.MoveTo(new Vector2(320, 790));
        f.Step();
        Assert.Equal(new UiRectangle(320 - 60, 790 - 60, 120, 120), knobRect.ScreenRect);
    }
}
