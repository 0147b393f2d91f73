/*
 * Checks the draw commands that widgets produce: their kind, order, scaled sizes and clip. The
 * tests place widgets with UiFixture and read the list from Draw without stepping a frame. Where
 * the screen is 1920 by 1080 the canvas scale is 1.5, so reference lengths come out half as large
 * again.
 */
using System.Numerics;

namespace Sandlot.Engine.Tests.UI;

public class UiDrawTests
{
    [Fact]
    public void Images_DrawTheirShapeOrTheirIcon_ScaledWithTheCanvas()
    {
        var f = new UiFixture(1920, 1080);
        var card = f.Add("Card", Vector2.Zero, new Vector2(200, 100)).AddComponent<UiImage>();
        card.Shape = ImageShape.Rounded;
        card.CornerRadius = 10;
        card.OutlineColor = Color.Red;
        card.OutlineWidth = 2;
        var icon = f.Add("Icon", new Vector2(1, 0), new Vector2(40, 40)).AddComponent<UiImage>();
        icon.Sprite = "gear";
        icon.Color = Color.Green;

        var d = f.Draw();

        Assert.Equal([UiDrawKind.RoundedRect, UiDrawKind.Outline, UiDrawKind.Icon], d.Select(c => c.Kind));
        // Radius and outline width scale with the canvas like the rectangle does: 10 becomes 15
        // and 2 becomes 3.
        Assert.Equal(15, d[0].Radius, 3);
        Assert.Equal(3, d[1].Thickness, 3);
        // An icon command carries the sprite name in its Text.
        Assert.Equal(("gear", Color.Green), (d[2].Text, d[2].Color));
    }

    [Fact]
    public void Strokes_DrawLinesInEveryDirectionAndDots_ScaledAndClippedToTheirRectangle()
    {
        var f = new UiFixture(1920, 1080); // 1.5 screen pixels per reference pixel
        var map = f.Add("Map", Vector2.Zero, new Vector2(100, 100)).AddComponent<UiStrokes>();
        map.Line(new Vector2(10, 90), new Vector2(90, 10), 2f, Color.Red); // up and to the right
        map.Line(new Vector2(50, 50), new Vector2(20, 50), 4f, Color.Green); // leftwards
        map.Circle(new Vector2(50, 50), 5f, Color.Blue);

        var d = f.Draw();

        Assert.Equal([UiDrawKind.Line, UiDrawKind.Line, UiDrawKind.Circle], d.Select(c => c.Kind));
        var rect = map.GetComponent<UiRect>()!.ScreenRect;
        Assert.All(d, c => Assert.Equal(rect, c.Clip));
        // A line's Rect is its start point plus a signed extent, not a normalised box: from (10,
        // 90) to (90, 10) gives start (15, 135) and extent (120, -120) at scale 1.5. Taking
        // absolute values would flip the slope.
        Assert.Equal((rect.X + 15f, rect.Y + 135f, 120f, -120f, 3f), (d[0].Rect.X, d[0].Rect.Y, d[0].Rect.Width, d[0].Rect.Height, d[0].Thickness));
        Assert.Equal((-45f, 0f, 6f), (d[1].Rect.Width, d[1].Rect.Height, d[1].Thickness));
        // A circle's Rect begins at its left edge, so the centre at 75 less the radius of 7.5 is
        // expected.
        Assert.Equal((rect.X + 75f - 7.5f, 7.5f), (d[2].Rect.X, d[2].Radius));
    }

    [Fact]
    public void DrawOrder_IsHierarchyOrder_ParentsBeforeChildren()
    {
        var f = new UiFixture();
        var a = f.Add("A", Vector2.Zero, new Vector2(100, 100));
        // The red channel serves as a name tag here, so the drawn order can be read from the
        // colours: A, its child, then A's sibling.
        a.AddComponent<UiImage>().Color = new Color(0.1f, 0, 0);
        f.Add("A1", Vector2.Zero, new Vector2(10, 10), parent: a).AddComponent<UiImage>().Color = new Color(0.2f, 0, 0);
        f.Add("B", Vector2.Zero, new Vector2(100, 100)).AddComponent<UiImage>().Color = new Color(0.3f, 0, 0);

        Assert.Equal([0.1f, 0.2f, 0.3f], f.Draw().Select(c => c.Color.R));
    }

    [Fact]
    public void ValueWidgets_WithoutTheBuiltInLook_LeaveDrawingToTheirChildren()
    {
        var f = new UiFixture();
        var slider = f.Add("S", Vector2.Zero, new Vector2(200, 20)).AddComponent<UiSlider>();
        var toggle = f.Add("T", new Vector2(1, 0), new Vector2(20, 20)).AddComponent<UiToggle>();
        var dropdown = f.Add("D", new Vector2(0, 1), new Vector2(200, 30)).AddComponent<UiDropdown>();
        dropdown.AddOptions(["One"]);
        // The toggle is on while the commands are counted, and the six are the sum over the three
        // widgets.
        toggle.SetWithoutNotify(true);
        Assert.Equal(6, f.Draw().Count);

        slider.BuiltInLook = toggle.BuiltInLook = dropdown.ShowArrow = false;
        // With the three flags off, the dropdown's caption is the single command left, so slider
        // and toggle draw nothing themselves.
        Assert.Equal("One", f.Draw().Single().Text);
    }
}
