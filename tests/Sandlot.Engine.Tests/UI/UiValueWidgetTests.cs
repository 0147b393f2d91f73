/*
 * Drives the slider, toggle and dropdown widgets through a UI fixture and checks what they report
 * and draw. Two helpers place a slider or a three-option dropdown at known pixel positions, so
 * expected values and row rectangles follow by arithmetic. A test then sends pointer input through
 * the fixture and compares the widget's state, the list its change listener filled, or the draw
 * commands of a frame. Each test builds its own fixture, so no state passes between them, but
 * steps within a test are ordered: a dropdown has to be opened by a click before its closing can
 * be checked.
 */
using System.Numerics;

namespace Sandlot.Engine.Tests.UI;

public class UiValueWidgetTests
{
    /// <summary>
    /// A pointer at x gives min + (x - 100) / 400 * (max - min), so the pixel positions in the
    /// tests only hold for this offset and width.
    /// </summary>
    private static UiSlider Slider(UiFixture f, float min = 0, float max = 2)
    {
        // 400 px wide from x 100 to 500, y 100..120.
        var o = f.Add("SensitivitySlider", Vector2.Zero, new Vector2(400, 20), new Vector2(100, 100));
        var s = o.AddComponent<UiSlider>();
        s.MinValue = min;
        s.MaxValue = max;
        return s;
    }

    [Fact]
    public void Slider_PressAndDragSetTheValueFromPointerX_ClampedToTheEnds()
    {
        var f = new UiFixture();
        var slider = Slider(f);
        var seen = new List<float>();
        // The list records each notification, so the final comparison checks how many were sent as
        // well as their values: the release and the later hover must add none.
        slider.OnValueChanged.AddListener(seen.Add);

        f.Press(new Vector2(200, 110));     // a quarter along
        f.MoveTo(new Vector2(400, 300));    // drag keeps working off the widget
        f.MoveTo(new Vector2(900, 300));    // beyond the end
        f.Release(new Vector2(900, 300));
        f.MoveTo(new Vector2(100, 110));    // hover without a press changes nothing

        Assert.Equal([0.5f, 1.5f, 2f], seen);
        Assert.Equal(2f, slider.Value);
    }

    [Fact]
    public void Slider_WholeNumbers_AndNotInteractable()
    {
        var f = new UiFixture();
        var slider = Slider(f, 1, 9);
        slider.WholeNumbers = true;
        // The raw value is 4.2, which whole-number mode brings to 4.
        f.Click(new Vector2(260, 110));     // 0.4 of 8 = 3.2 above 1
        Assert.Equal(4f, slider.Value);
        slider.Interactable = false;
        // This x is 0.95 along and would give 9 on an interactable slider, so a value still at 4
        // shows the click was ignored.
        f.Click(new Vector2(480, 110));
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void Slider_DrawsTrackFillAndHandleAtTheValue()
    {
        var f = new UiFixture();
        var slider = Slider(f);
        // A value of 0.5 in 0..2 is a quarter of the 400 px track: the fill is 100 px wide and the
        // handle is centred at 100 + 100 = 200.
        slider.SetWithoutNotify(0.5f);
        var d = f.Draw();
        var fill = d.Where(c => c.Kind == UiDrawKind.RoundedRect).ToList();
        // Rounded rectangles come in draw order, the full track first and the fill second, which
        // is why index 1 is measured below.
        Assert.Equal(2, fill.Count);
        Assert.Equal(100, fill[1].Rect.Width, 3);
        var handle = d.Single(c => c.Kind == UiDrawKind.Circle);
        Assert.Equal(200, handle.Rect.Center.X, 3);
    }

    [Fact]
    public void Toggle_ClickFlipsAndDrawsTheCheck()
    {
        var f = new UiFixture();
        var o = f.Add("SniperAim", Vector2.Zero, new Vector2(40, 40), new Vector2(100, 100));
        var toggle = o.AddComponent<UiToggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // Draws a new frame on every call, so the count reflects the toggle's state at that
        // moment: one box when off, a second for the check when on.
        int Boxes() => f.Draw().Count(c => c.Kind == UiDrawKind.RoundedRect);

        Assert.Equal(1, Boxes());
        f.Click(new Vector2(120, 120));
        Assert.Equal(2, Boxes());
        f.Click(new Vector2(120, 120));
        Assert.Equal([true, false], seen);
    }

    /// <summary>
    /// The caption is 200 by 30 px with its top left corner at the offset; the expected row
    /// rectangles are derived from that size and the three options.
    /// </summary>
    private static UiDropdown Dropdown(UiFixture f, Vector2 offset)
    {
        var o = f.Add("Quality", Vector2.Zero, new Vector2(200, 30), offset);
        o.AddComponent<UiImage>();
        var d = o.AddComponent<UiDropdown>();
        d.AddOptions(["Low", "Medium", "High"]);
        return d;
    }

    [Fact]
    public void Dropdown_OpensOnClick_SelectsAnOption_AndDrawsTheListOnTop()
    {
        var f = new UiFixture();
        var dropdown = Dropdown(f, new Vector2(100, 100));
        var later = f.Button("Later", new Vector2(200, 160), new Vector2(200, 60));
        int laterClicks = 0;
        later.OnClick.AddListener(() => laterClicks++);
        var seen = new List<int>();
        dropdown.OnValueChanged.AddListener(seen.Add);

        f.Click(new Vector2(150, 115));
        Assert.True(dropdown.IsOpen);
        var row = f.Ui.DropdownRowRect(2)!.Value;
        // The list starts under the caption at y 130 with rows as tall as the caption, so row 2 is
        // at 130 + 2 * 30 = 190.
        Assert.Equal(new UiRectangle(100, 190, 200, 30), row);
        var texts = f.Texts();
        Assert.Equal(["Low", "Medium", "High"], texts.TakeLast(3).Select(t => t.Text)); // after the later sibling

        f.Click(row.Center);                  // over the later button too: only the option takes it
        Assert.False(dropdown.IsOpen);
        Assert.Equal([2], seen);
        Assert.Equal("High", dropdown.CaptionText);
        Assert.Equal(0, laterClicks);
    }

    [Fact]
    public void Dropdown_ClickOutsideOnlyCloses()
    {
        var f = new UiFixture();
        var dropdown = Dropdown(f, new Vector2(100, 100));
        var button = f.Button("Elsewhere", new Vector2(800, 400), new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Click(new Vector2(150, 115));
        // The button lies under this click, yet the open list uses it up just to close; the same
        // click repeated below reaches the button.
        f.Click(new Vector2(800, 400));
        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, clicks);
        Assert.Equal(0, dropdown.Value);

        f.Click(new Vector2(800, 400));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dropdown_NearTheBottomOpensUpwards_AndClosesWhenHidden()
    {
        var f = new UiFixture();
        var dropdown = Dropdown(f, new Vector2(100, 680));
        f.Click(new Vector2(150, 695));
        // Three 30 px rows stacked above the caption's top edge at 680 begin at 680 - 90 = 590,
        // and row 0 is still the topmost.
        Assert.Equal(new UiRectangle(100, 590, 200, 30), f.Ui.DropdownRowRect(0));
        dropdown.SceneObject.SetActive(false);
        Assert.False(dropdown.IsOpen);
        Assert.Null(f.Ui.OpenDropdownWidget);
    }

    [Fact]
    public void Dropdown_WhoseOptionsAreAllRemovedWhileOpen_ClosesAndTakesNoClick()
    {
        var f = new UiFixture();
        var dropdown = Dropdown(f, new Vector2(100, 100));
        var button = f.Button("Elsewhere", new Vector2(800, 400), new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Click(new Vector2(150, 115));
        Assert.True(dropdown.IsOpen);

        dropdown.ClearOptions();
        // A frame has to run between clearing the options and the check. The click after it must
        // count at once, unlike a click outside a list that is still open.
        f.Step();
        Assert.False(dropdown.IsOpen);
        f.Click(new Vector2(800, 400));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("faded dropdown")]
    [InlineData("faded canvas")]
    [InlineData("locked canvas")]
    [InlineData("canvas off")]
    public void Dropdown_FadedOrLockedWhileOpen_ClosesAndLeavesThePointerToTheGame(string how)
    {
        var f = new UiFixture();
        var dropdown = Dropdown(f, new Vector2(100, 100));
        f.Click(new Vector2(150, 115));
        Assert.True(dropdown.IsOpen);

        // The strings must match the theory data exactly: an unmatched one would change nothing,
        // and the dropdown would stay open and fail the test. The first case affects only the
        // dropdown's own object, the others the whole canvas.
        switch (how)
        {
            case "faded dropdown": dropdown.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case "faded canvas": f.Root.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case "locked canvas": f.Root.AddComponent<CanvasGroup>().Interactable = false; break;
            case "canvas off": f.Canvas.Enabled = false; break;
        }
        // The pointer leaves the caption first, so the last assertion tests whether a closed list
        // still claims the pointer away from the widget.
        f.MoveTo(new Vector2(900, 500));
        f.Step();

        Assert.False(dropdown.IsOpen);
        Assert.Null(f.Ui.OpenDropdownWidget);
        Assert.False(f.Ui.PointerOverUi);
    }
}
