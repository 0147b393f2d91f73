/*
 * Tests the use prompt: a ray from the camera picks an InteractableButton, the manager shows it,
 * and a press fires it if any code matches. LookScene sets up the camera, the prompt and a click
 * counter, and the tests place objects along +z. The look is cast once per interval of frames, so
 * a change in the scene needs Check() before the prompt can be expected to follow.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Interactables;
using Sandlot.Game.Interactables;

namespace Sandlot.Game.Tests.Interactables;

/// <summary>A camera at the origin looking along +z, the map's prompt, and interactables placed ahead.</summary>
internal sealed class LookScene
{
    /// <summary>
    /// The camera exists before the prompt is built, and the closing step uses up the first look
    /// cast. Objects added by a test are therefore not seen until the next one.
    /// </summary>
    public LookScene()
    {
        World = new World("look", new WorldOptions { EchoLog = false });
        using var _ = World.Enter();
        var cam = World.Create("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>();
        Manager = InteractPrompt.Build(World);
        Step();
    }

    public World World { get; }
    public InteractableButtonManager Manager { get; }
    /// <summary>
    /// Counts clicks of all buttons made by Add, not of one in particular.
    /// </summary>
    public int Fired { get; private set; }

    public InteractableButton Add(string name, float distance, string password = "", bool trigger = false, float x = 0f)
    {
        var obj = World.Create(name);
        // The distance is meant to the near face: a box one unit deep has its centre half a unit
        // further away, so 6.9 puts it at 7.4.
        obj.Transform.Position = new Vector3(x, 0, distance + 0.5f);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        var button = obj.AddComponent<InteractableButton>();
        button.buttonName = name;
        button.password = password;
        button.OnClick.AddListener(() => Fired++);
        return button;
    }

    /// <summary>Enough frames for the next look check (one every ten frames).</summary>
    public void Check()
    {
        // A full interval contains one cast wherever the count stands, so callers need not keep
        // track of frames.
        for (int i = 0; i < Manager.updateIntervalInFrames; i++) Step();
    }

    public void Step(Action<World>? before = null)
    {
        // The old input is closed off first, so that whatever the callback sets belongs to the
        // frame about to run.
        World.RawInput.NewFrame();
        before?.Invoke(World);
        World.Step(1f / 60f);
    }

    /// <summary>
    /// Both are needed: a visible prompt that cannot be pressed does not count as shown.
    /// </summary>
    public bool Shown => Manager.interactableButtonCanvasGroup!.Alpha == 1f && Manager.interactableButtonCanvasGroup.Interactable;

    public void Type(string code) => Manager.passwordInput!.Text = code;

    public void PressUse() => Manager.OnUIButtonPressed();
}

public class InteractableTests
{
    /// <summary>
    /// 6.9 and 7.1 close in on a reach of 7 units, measured to the near face.
    /// </summary>
    [Theory]
    [InlineData(6.9f, false, true)]
    [InlineData(7.1f, false, false)]
    [InlineData(6.9f, true, true)]   // a trigger volume is found too
    public void The_prompt_shows_an_interactable_within_reach_at_the_next_check(float distance, bool trigger, bool shown)
    {
        var scene = new LookScene();
        scene.Add("Gate", distance, trigger: trigger);

        scene.Check();

        Assert.Equal(shown, scene.Shown);
        Assert.Equal(shown ? "Gate" : null, scene.Manager.currentButton?.buttonName);
        if (shown) Assert.Equal("Gate", scene.Manager.interactableText!.Text);
    }

    [Fact]
    public void A_character_between_the_camera_and_the_interactable_does_not_hide_it()
    {
        // Over the shoulder the look ray grazes the player's own capsule: it was found first and the prompt never showed.
        var scene = new LookScene();
        scene.Add("Door", 5f);
        var me = scene.World.Create("Me");
        me.Tag = Sandlot.Game.Common.Tags.Player;
        // The ray runs 0.2 beside the capsule's axis, inside its radius of 0.3, so it does hit the
        // character. The wall at 8 stands behind the door at 5 and must not be chosen in its
        // place.
        me.Transform.Position = new Vector3(0.2f, -0.9f, 2f);
        var capsule = me.AddComponent<CapsuleCollider>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var wall = scene.World.Create("Wall");
        wall.Transform.Position = new Vector3(0, 0, 8f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);

        scene.Check();

        Assert.True(scene.Shown);
        Assert.Equal("Door", scene.Manager.currentButton?.buttonName);
    }

    [Fact]
    public void The_pause_menu_hides_the_prompt_and_the_use_key_does_nothing_under_it()
    {
        var scene = new LookScene();
        scene.Add("Door", 3f);
        scene.Check();
        Assert.True(scene.Shown);
        var pause = scene.World.Create("Hud").AddComponent<Sandlot.Game.Social.Pause>();
        // Set by hand, as the prompt goes by this flag and no menu is needed.
        pause.isPaused = true;

        scene.Check();
        // The tap falls in a frame after the prompt was hidden, so a use key that skipped the
        // pause check would raise Fired.
        scene.Step(w => w.Input.GetOrRegisterButton(InteractableButtonManager.UseButton).Tap());

        Assert.False(scene.Shown);
        Assert.Equal(0, scene.Fired);
        pause.isPaused = false;
        scene.Check();
        Assert.True(scene.Shown);
    }

    [Fact]
    public void The_look_is_cast_once_every_ten_frames()
    {
        var scene = new LookScene();
        var button = scene.Add("Door", 3f);
        // Stops one frame short of the next cast, so the single step after the check is the one
        // that finds the door.
        for (int i = 0; i < scene.Manager.updateIntervalInFrames - 1; i++) scene.Step();
        Assert.False(scene.Shown); // added after the first cast: nothing until the next
        scene.Step();
        Assert.True(scene.Shown);
        Assert.Same(button, scene.Manager.currentButton);
    }

    [Fact]
    public void A_code_fires_only_when_typed_exactly_and_looking_away_clears_the_prompt_and_the_code()
    {
        var scene = new LookScene();
        var coded = scene.Add("Office", 3f, password: "4711");
        scene.Check();
        Assert.True(scene.Manager.requirePassword);
        Assert.True(scene.Manager.passwordPanel!.ActiveSelf);

        // Covers nothing typed, a code cut short, one digit too many and a leading space.
        foreach (var wrong in new[] { "", "471", "47110", " 4711" })
        {
            scene.Type(wrong);
            scene.PressUse();
            // Second way to submit, beside the prompt's own button. Both must refuse a wrong code,
            // and both fire on the right one, which makes 2 below.
            scene.Manager.CheckPasswordOnClick();
        }
        Assert.Equal(0, scene.Fired);

        scene.Type("4711");
        scene.PressUse();
        scene.Manager.CheckPasswordOnClick();
        Assert.Equal(2, scene.Fired);

        // Moves the door sideways out of the ray while the right code is still in the field.
        coded.SceneObject.Transform.Position += new Vector3(20, 0, 0);
        scene.Check();
        Assert.False(scene.Shown);
        Assert.False(scene.Manager.passwordPanel.ActiveSelf);
        Assert.Equal("", scene.Manager.passwordInput!.Text);
        Assert.False(scene.Manager.requirePassword);
        // With no target left, a press does nothing and the count stays at 2.
        scene.PressUse();
        Assert.Equal(2, scene.Fired);
    }

    [Fact]
    public void A_letter_case_differing_code_is_refused()
    {
        var scene = new LookScene();
        scene.Add("Hatch", 3f, password: "Open");
        scene.Check();
        // Differs from "Open" in the first letter's case alone, which is enough to be refused.
        scene.Type("open");
        scene.PressUse();
        Assert.Equal(0, scene.Fired);
    }

    [Fact]
    public void The_desktop_use_key_presses_the_prompt_of_what_is_looked_at_and_nothing_else()
    {
        var scene = new LookScene();
        scene.Add("Door", 3f);
        scene.Check();

        // The tap is made in the callback, after the new frame has begun, and one tap must fire
        // exactly once.
        scene.Step(w => w.Input.GetOrRegisterButton(InteractableButtonManager.UseButton).Tap());
        Assert.Equal(1, scene.Fired);

        // Looking at nothing: the key does nothing.
        scene.World.Objects.Single(o => o.Name == "Door").Transform.Position += new Vector3(0, 30, 0);
        scene.Check();
        scene.Step(w => w.Input.GetOrRegisterButton(InteractableButtonManager.UseButton).Tap());
        Assert.Equal(1, scene.Fired);
    }
}
