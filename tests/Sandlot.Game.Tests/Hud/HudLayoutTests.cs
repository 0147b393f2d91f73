/*
 * Lays out the HUD at several screen sizes, with and without the weapon bar, and checks that the
 * visible controls a player can press stay on screen and do not overlap. Screens supplies the
 * cases, HudWorld receives the size before the canvas is created, and Controls filters the tree
 * walked by Descendants down to names and rectangles.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Tests.Hud;

public class HudLayoutTests
{
    private static readonly (int, int)[] screens = [(1280, 720), (1920, 1080), (1024, 768), (960, 540)];

    /// <summary>Each screen size with the HUD as it starts, and with the weapon-slot bar opened over it.</summary>
    public static TheoryData<int, int, string?> Screens()
    {
        // Four sizes with two states give eight cases; null means that nothing extra is opened.
        var data = new TheoryData<int, int, string?>();
        foreach (var (w, h) in screens)
        {
            data.Add(w, h, null);
            data.Add(w, h, "WeaponPanel");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_shown_control_is_on_screen_and_clear_of_the_others(int width, int height, string? opened)
    {
        using var hud = new HudWorld(w => w.ScreenSize = new Vector2(width, height));
        hud.Named("HelpOverlay").SetActive(false);
        if (opened != null) hud.Named(opened).SetActive(true);
        hud.Step();

        var controls = Controls(hud).ToList();

        // Without this, an empty list would pass both loops below.
        Assert.NotEmpty(controls);
        foreach (var (name, r) in controls)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f,
                $"{name} {r} leaves the {width}x{height} screen");
        }
        for (int i = 0; i < controls.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a control with itself.
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i].Rect, controls[j].Rect);
                // Two rectangles are apart when one ends before the other begins on either axis.
                // Half a pixel is forgiven for rounding: a right edge at 100.4 beside a left edge
                // at 100 still passes.
                bool apart = a.Right <= b.X + 0.5f || b.Right <= a.X + 0.5f || a.Bottom <= b.Y + 0.5f || b.Bottom <= a.Y + 0.5f;
                Assert.True(apart, $"{controls[i].Name} {a} overlaps {controls[j].Name} {b} at {width}x{height}");
            }
        }
    }

    // What a finger or the mouse can press: buttons, the stick and text fields that are showing.
    private static IEnumerable<(string Name, UiRectangle Rect)> Controls(HudWorld hud) =>
        Descendants(hud.Root)
            .Where(o => o.ActiveInHierarchy && (o.GetComponent<TouchButton>() != null || o.GetComponent<UiButton>() != null
                || o.GetComponent<Joystick>() != null || o.GetComponent<UiInputField>() != null))
            .Select(o => (o.Name, o.GetComponent<UiRect>()!.ScreenRect));

    /// <summary>
    /// Walks depth first and leaves out the root itself; hidden objects are filtered by the caller.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var c in root.Transform.Children)
        {
            yield return c.SceneObject;
            foreach (var o in Descendants(c.SceneObject)) yield return o;
        }
    }
}
