/*
 * Checks that HUD readouts can be read and tell the truth: the frame counter's contrast, the help
 * overlay's timing and the lamps of the mode buttons. The first two run in a HudWorld, while the
 * lamps need a character and so use a MatchRoom. The private helpers blend colours and compute the
 * contrast ratio for the first test.
 */
using Sandlot.Engine;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;
using Sandlot.Game.Tests.Match;

namespace Sandlot.Game.Tests.Hud;

public class HudReadoutTests
{
    [Theory]
    [InlineData(1f, 1f, 1f)]       // a white haze
    [InlineData(0.55f, 0.75f, 0.95f)] // a clear blue sky
    [InlineData(0.05f, 0.05f, 0.08f)] // night
    public void The_frame_counter_reads_at_text_contrast_over_any_sky(float r, float g, float b)
    {
        using var hud = new HudWorld();
        hud.Step();
        var label = hud.Named<UiText>("FpsCounter");
        var sky = new Color(r, g, b);

        // Everything drawn under the text, from the sky up, blended in drawing order.
        var under = sky;
        // Ancestors runs from the label up to the root, so Reverse is needed to blend the
        // outermost image first. Blending the other way round would give a different colour.
        foreach (var image in Ancestors(label.SceneObject).Select(o => o.GetComponent<UiImage>()).Where(i => i != null).Reverse())
        {
            under = Over(image!.Color, under);
        }
        // The text's own alpha counts too, since faint text takes on the colour beneath it.
        var ink = Over(label.Color, under);

        // 4.5 to 1 is the WCAG AA minimum for text of normal size.
        Assert.True(Contrast(ink, under) >= 4.5, $"contrast {Contrast(ink, under):0.0} over {sky}");
    }

    [Fact]
    public void The_help_overlay_starts_its_time_when_the_ad_card_over_the_map_closes()
    {
        // The card is presented before the HUD exists, so it covers the help from the first frame.
        using var hud = new HudWorld(w => InterstitialCard.Present(w, HouseAdCatalog.Compose(new Random(4))));
        var help = hud.Named("HelpOverlay");
        var seconds = hud.Root.GetComponent<DesktopBindings>()!.helpSeconds;

        // This is longer than the help's whole time, so the help survives only if its clock waits
        // for the card.
        hud.Run(seconds + 4f);
        Assert.True(help.ActiveSelf, "the help ran out behind the card");

        hud.World.FindComponent<InterstitialCard>()!.Close();
        hud.Run(seconds - 0.5f);
        Assert.True(help.ActiveSelf);
        // Half a second was left, so one more second ends half a second past the limit.
        hud.Run(1f);
        Assert.False(help.ActiveSelf);
    }

    [Theory]
    [InlineData("Run", Key.LeftShift)] // running is on from the start; a press turns it off
    [InlineData("Sit", Key.C)]
    [InlineData("Aim", null)]          // the right mouse button
    public void Run_crouch_and_aim_buttons_light_up_while_their_mode_is_on(string button, Key? key)
    {
        using var room = new MatchRoom(realSkin: true);
        var raw = room.A.RawInput;
        raw.WantCursorCaptured = raw.CursorCaptured = true;
        room.Harness.Step(0.5f);
        var lamp = room.A.FindComponents<ToggleLamp>().Single(l => l.Name == button);
        bool before = lamp.Lit;
        // Run is the only one of the three that starts lit, so its press is expected to switch the
        // lamp off.
        Assert.Equal(button == "Run", before);

        if (key is { } k) raw.SetKey(k, true);
        else raw.SetMouseButton(MouseButton.Right, true);
        room.Harness.Step(0.1f);
        if (key is { } k2) raw.SetKey(k2, false);
        else raw.SetMouseButton(MouseButton.Right, false);
        room.Harness.Step(0.1f);

        // The input was let go before this check, so the mode must toggle on a press and not
        // merely last while it is held.
        Assert.Equal(!before, lamp.Lit);
        var ring = lamp.GetComponent<UiImage>()!;
        Assert.Equal(lamp.Lit, ring.OutlineColor == Sandlot.Game.Content.Ui.UiTheme.Accent);

        // The key strip that stands in for the buttons in keyboard play lights the same word.
        var strip = room.A.FindComponents<UiText>(includeInactive: true).Single(t => t.Name == "Text" && t.Transform.Parent?.Name == "KeyHints");
        // The strip's wording differs from the button names, so Sit has to be looked up as
        // "crouch".
        string word = button switch { "Run" => "run", "Sit" => "crouch", _ => "aim" };
        Assert.Equal(lamp.Lit, RichText.Parse(strip.Text).Any(span => span.Text == word && span.Color == Sandlot.Game.Content.Ui.UiTheme.Good));
    }

    private static IEnumerable<SceneObject> Ancestors(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) yield return t.SceneObject;
    }

    /// <summary>
    /// Blends a see-through colour over one treated as opaque. White at alpha 0.5 over a grey of
    /// 0.2 gives 0.5 + 0.1 = 0.6 in each channel.
    /// </summary>
    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    /// <summary>
    /// WCAG contrast ratio, the same whichever colour comes first. White against black gives 1.05 /
    /// 0.05 = 21, the highest value; equal colours give 1.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve, because luminance has to be summed from linear light. The weights
        // below add up to 1, so white has luminance 1.
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }
}
