/*
 * Drives the pause menu, the quality dropdown and the frame counter through a whole HudWorld, and
 * checks the label format on its own. Input is handed over before a Step or in its callback, and
 * state that is updated per frame is asserted after that Step. A test that needs a world builds
 * and disposes its own, so no pause state or quality level carries over.
 */
using Sandlot.Engine;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Hud;

public class PauseAndSettingsTests
{
    /// <summary>
    /// The two rows with both inputs rule out handling them one after the other. Escape then Pause
    /// would reopen an open menu, and Pause then Escape would shut a menu that had just opened. One
    /// frame therefore makes one change, chosen by the state it started in.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]   // "Pause" opens
    [InlineData(false, false, true, false)]  // Escape while closed changes nothing
    [InlineData(true, true, false, true)]    // "Pause" while open changes nothing
    [InlineData(true, false, true, false)]   // Escape closes
    [InlineData(false, true, true, true)]    // both at once while closed: it opens
    [InlineData(true, true, true, false)]    // both at once while open: Escape closes
    [InlineData(true, false, false, true)]
    public void Pause_opens_on_the_button_and_closes_on_escape(bool open, bool pausePressed, bool escapePressed, bool expected)
    {
        using var hud = new HudWorld();
        var pause = hud.Root.GetComponent<Pause>()!;
        hud.Step();
        // Sets the starting state directly. The step after it lets the menu object catch up before
        // the input under test arrives.
        pause.ResumeButton(open);
        hud.Step();
        Assert.Equal(open, pause.menu!.ActiveSelf);

        if (pausePressed) hud.World.Input.GetOrRegisterButton("Pause").Tap();
        hud.Step(r => { if (escapePressed) r.SetKey(Key.Escape, true); });

        Assert.Equal(expected, pause.isPaused);
        Assert.Equal(expected, pause.menu.ActiveSelf);
    }

    [Fact]
    public void The_menu_follows_the_state_every_frame_and_resume_closes_it()
    {
        using var hud = new HudWorld();
        var pause = hud.Root.GetComponent<Pause>()!;
        hud.Step();
        pause.menu!.SetActive(true); // shown behind the component's back
        hud.Step();
        Assert.False(pause.menu.ActiveSelf);

        pause.ResumeButton(true);
        hud.Step();
        // Goes through the button's own click, so a lost link between the button and the component
        // fails here too.
        hud.Named<UiButton>("ResumeButton").Click();
        hud.Step();

        Assert.False(pause.isPaused);
        Assert.False(pause.menu.ActiveSelf);
    }

    [Fact]
    public void The_quality_list_offers_the_engine_levels_and_a_choice_sets_the_level()
    {
        using var hud = new HudWorld(w => w.Quality.SetLevel(2));
        hud.Step();
        var dropDown = hud.Named<UiDropdown>("QualityDropdown");

        Assert.Equal(hud.World.Quality.Names, dropDown.Options);
        Assert.Equal(2, dropDown.Value);

        // Assigning the value must reach the engine at once, as no step follows before the level
        // is read.
        dropDown.Value = 5;

        Assert.Equal(5, hud.World.Quality.Level);
        Assert.False(hud.World.Settings.HasKey("Quality"));
    }

    [Fact]
    public void The_frame_counter_refreshes_every_interval_and_converges_to_the_frame_rate()
    {
        using var hud = new HudWorld();
        var fps = hud.Named<FpsDisplay>("FpsCounter");
        var label = hud.Named<UiText>("FpsCounter");
        var labels = new List<(int Frame, string Text)>();
        string last = label.Text;

        // 250 frames of 0.02 s make 5 s, enough for the smoothed time to settle at 20.0 ms.
        for (int frame = 1; frame <= 250; frame++)
        {
            hud.Step(dt: 0.02f);
            if (label.Text != last) labels.Add((frame, last = label.Text));
        }

        Assert.Equal("20.0 ms (50 fps)", label.Text);
        Assert.Equal(0.5f, fps.interval);
        // About every half second (25 frames at 50 fps); the first reading shows a high rate
        // because the smoothed frame time rises from 0.
        var gaps = labels.Zip(labels.Skip(1), (a, b) => b.Frame - a.Frame).ToList();
        // 0.5 / 0.02 is 25 frames, and rounding in the summed time may add one. A refresh that
        // left the text unchanged would not be recorded and would show as a gap of about 50.
        Assert.All(gaps, g => Assert.InRange(g, 25, 26));
        Assert.StartsWith("18.", labels[0].Text);
        // Takes the number between the bracket and the next space: "18.4 ms (54 fps)" gives 54.
        Assert.True(int.Parse(labels[0].Text.Split('(')[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) > 50);
    }

    /// <summary>
    /// The reciprocal is rounded, not cut off: 1 / 0.0166667 is just under 60 and must still read
    /// 60.
    /// </summary>
    [Theory]
    [InlineData(0.0166667f, "16.7 ms (60 fps)")]
    [InlineData(0.02f, "20.0 ms (50 fps)")]
    [InlineData(0.1f, "100.0 ms (10 fps)")]
    [InlineData(0.0333333f, "33.3 ms (30 fps)")]
    public void The_label_format_has_one_decimal_of_milliseconds_and_whole_frames(float deltaTime, string expected)
    {
        Assert.Equal(expected, FpsDisplay.Format(deltaTime));
    }
}
