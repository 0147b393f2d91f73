/*
 * Checks how pointer input finds its target and what widgets do with it: stacking, bubbling,
 * drags, hover, CanvasGroup, cursor capture, and objects that vanish during a press. Tests build
 * overlapping widgets with UiFixture, play presses and moves, then compare click counts,
 * PointerLog entries or drawn colours. A press belongs to the object it began on until it ends,
 * and this rule explains many of the expected event lists. Creation order matters in the setups,
 * because a later sibling lies above an earlier one.
 */
using System.Numerics;

namespace Sandlot.Engine.Tests.UI;

public class UiPointerTests
{
    /// <summary>
    /// Common centre for the buttons, so that those placed here overlap.
    /// </summary>
    private static readonly Vector2 spot = new(200, 200);

    [Fact]
    public void Click_ReachesOnlyTheLaterSibling()
    {
        var f = new UiFixture();
        var below = f.Button("Below", spot, new Vector2(100, 100));
        var above = f.Button("Above", spot, new Vector2(60, 60));
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);

        f.Click(spot);
        // x 240 is beyond the small button, which ends at 230, but inside the big one, which ends
        // at 250.
        f.Click(spot + new Vector2(40, 0)); // outside the small one, inside the big one

        Assert.Equal(1, aboveClicks);
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void Click_ReachesTheCanvasWithTheHigherSortOrder_WhateverTheCreationOrder()
    {
        var f = new UiFixture();
        // The sort orders run against the creation order, so a hit test that just took the newest
        // canvas would click Bottom.
        f.Canvas.SortOrder = 5;
        var top = f.Button("Top", spot, new Vector2(100, 100));
        var other = f.World.Create("Other");
        other.AddComponent<Canvas>().SortOrder = 1;
        var bottom = f.Button("Bottom", spot, new Vector2(100, 100), parent: other);
        int topClicks = 0, bottomClicks = 0;
        top.OnClick.AddListener(() => topClicks++);
        bottom.OnClick.AddListener(() => bottomClicks++);

        f.Click(spot);

        Assert.Equal((1, 0), (topClicks, bottomClicks));
        var images = f.Draw().Where(c => c.Kind == UiDrawKind.Rect).ToList();
        Assert.Equal(2, images.Count); // the higher canvas draws last
    }

    [Fact]
    public void DragAndUp_GoToThePressedObject_AndNoClickWhenReleasedElsewhere()
    {
        var f = new UiFixture();
        var pad = f.Add("Pad", Vector2.Zero, new Vector2(100, 100));
        var log = pad.AddComponent<PointerLog>();
        var other = f.Add("Other", new Vector2(1, 1), new Vector2(100, 100));
        var otherLog = other.AddComponent<PointerLog>();

        // The pad logs enter and down here. Moving by (10, 5) adds a drag; crossing to the other
        // widget adds exit and a further drag, since the press still belongs to the pad. The
        // release brings up without click, because the pointer is no longer over it.
        f.Press(new Vector2(50, 50));
        f.MoveTo(new Vector2(60, 55));
        f.MoveTo(new Vector2(60, 55));             // resting: no drag event
        f.MoveTo(new Vector2(1250, 700));          // over the other widget, still held
        f.Release(new Vector2(1250, 700));

        Assert.Equal(["enter", "down", "drag", "exit", "drag", "up"], log.Events);
        Assert.Equal(new Vector2(10, 5), log.Drags[0].Delta);
        // The press position stays where the button went down, however far the drag has gone.
        Assert.Equal(new Vector2(50, 50), log.Drags[1].PressPosition);
        // The widget under the release sees the hover but neither up nor click.
        Assert.Equal(["enter"], otherLog.Events);
    }

    [Fact]
    public void Events_BubbleToTheNearestHandler_AndAButtonLabelDoesNotBlock()
    {
        var f = new UiFixture();
        var button = f.Button("Button", spot, new Vector2(200, 60));
        var icon = f.Add("Icon", new Vector2(0.5f, 0.5f), new Vector2(40, 40), parent: button.SceneObject);
        icon.AddComponent<UiImage>();
        var label = f.World.Create("Label", button.Transform);
        // The label covers the whole button, yet neither it nor the icon handles clicks, so an
        // event on either has to climb to the button.
        label.AddComponent<UiRect>().Stretch();
        label.AddComponent<UiText>().Text = "Play";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Click(spot);                        // on the icon image
        f.Click(spot + new Vector2(80, 0));   // on the label only

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Wheel_BubblesFromAChildToTheScrollHandler()
    {
        var f = new UiFixture();
        var list = f.Add("List", Vector2.Zero, new Vector2(300, 300));
        var log = list.AddComponent<PointerLog>();
        f.Add("Row", Vector2.Zero, new Vector2(300, 40), parent: list).AddComponent<UiImage>();
        f.Step(r =>
        {
            // The point lies on the row, which has no scroll handler. The list above it gets the
            // wheel, and also the enter, as hovering a child counts as being over its parent.
            r.MoveMouse(new Vector2(20, 20));
            r.AddWheel(-1);
        });
        Assert.Equal(["enter", "scroll -1"], log.Events);
    }

    [Fact]
    public void RemoveAllThenAdd_LeavesOneListener()
    {
        var f = new UiFixture();
        var button = f.Button("Respawn", spot, new Vector2(100, 100));
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("old1"));
        button.OnClick.AddListener(() => calls.Add("old2"));
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => calls.Add("new"));

        f.Click(spot);

        Assert.Equal(["new"], calls);
        // The count shows that the old listeners are really gone rather than skipped when the
        // event fires.
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Button_NotInteractable_DoesNotClick_AndDrawsDisabled()
    {
        var f = new UiFixture();
        var button = f.Button("Respawn", spot, new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;

        f.Click(spot);
        // A click from code is refused just like one from the pointer.
        button.Click();
        Assert.Equal(0, clicks);
        Assert.Equal(button.DisabledColor, f.Draw().Single(c => c.Kind == UiDrawKind.Rect).Color);

        button.Interactable = true;
        f.Click(spot);
        // One, not three: refused clicks are not saved up for when the button is enabled again.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_StateColourReplacesTheImageColour_KeepingItsAlpha()
    {
        var f = new UiFixture();
        var button = f.Button("B", spot, new Vector2(100, 100));
        var image = button.GetComponent<UiImage>()!;
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        button.NormalColor = new Color(1f, 0.5f, 0f);
        // Red, green and blue come from the button's state and alpha from the image. No frame runs
        // in between, so the colour is worked out when the list is built.
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), f.Draw().Single().Color);
        image.Color = Color.Clear; // an invisible hit area stays invisible
        Assert.Empty(f.Draw());
    }

    [Fact]
    public void Button_TintFollowsHoverAndPress()
    {
        var f = new UiFixture();
        var button = f.Button("B", spot, new Vector2(100, 100));
        // Reads the tint without stepping, so it shows the state the last pointer frame left
        // behind.
        Color Drawn() => f.Draw().Single(c => c.Kind == UiDrawKind.Rect).Color;

        f.MoveTo(new Vector2(600, 600));
        Assert.Equal(button.NormalColor, Drawn());
        f.MoveTo(spot);
        Assert.Equal(button.HoverColor, Drawn());
        f.Press(spot);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, Drawn());
        f.MoveTo(new Vector2(600, 600));          // held but outside: not shown pressed
        Assert.False(button.IsPressed);
        Assert.Equal(button.NormalColor, Drawn());
        f.Release(new Vector2(600, 600));
    }

    public static TheoryData<float, bool, bool, int, int, bool> GroupCases => new()
    {
        // alpha, interactable, blocks raycasts -> clicks on the grouped button, on the one beneath, drawn
        { 1f, true, true, 1, 0, true },
        { 1f, false, true, 0, 0, true },   // inert but still a lid over what lies beneath
        { 1f, true, false, 0, 1, true },   // the pointer passes through
        { 0f, true, true, 0, 1, false },   // faded out: neither drawn nor hit
        { 0.5f, true, true, 1, 0, true },
    };

    /// <summary>
    /// Two buttons share one spot, and the upper one sits in the group. Where the click goes tells
    /// whether the group takes it, swallows it or lets it through.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroupCases))]
    public void CanvasGroup_GatesClicksOfItsSubtree(float alpha, bool interactable, bool blocks, int groupClicks, int beneathClicks, bool drawn)
    {
        var f = new UiFixture();
        var beneath = f.Button("Beneath", spot, new Vector2(100, 100));
        var panel = f.World.Create("Panel", f.Root.Transform);
        panel.AddComponent<UiRect>().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        var grouped = f.Button("Grouped", spot, new Vector2(100, 100), parent: panel);
        // After the click the pointer still rests on the button, so the enabled states share one
        // red and hovering cannot change the result. The disabled colour is a darker red that the
        // filter below also accepts.
        grouped.NormalColor = grouped.HoverColor = grouped.PressedColor = Color.Red;
        grouped.DisabledColor = new Color(0.5f, 0, 0);
        int g = 0, b = 0;
        grouped.OnClick.AddListener(() => g++);
        beneath.OnClick.AddListener(() => b++);

        f.Click(spot);

        Assert.Equal((groupClicks, beneathClicks), (g, b));
        var red = f.Draw().Where(c => c.Kind == UiDrawKind.Rect && c.Color.R > 0 && c.Color.G == 0).ToList();
        Assert.Equal(drawn, red.Count == 1);
        // The group's alpha multiplies into the colour: opaque red in a group at 0.5 is drawn with
        // alpha 0.5.
        if (drawn && interactable) Assert.Equal(alpha, red[0].Color.A, 3);
    }

    [Fact]
    public void InactiveObjects_AreNeitherHitNorDrawn()
    {
        var f = new UiFixture();
        var beneath = f.Button("Beneath", spot, new Vector2(100, 100));
        var panel = f.World.Create("Panel", f.Root.Transform);
        var cover = f.Button("Cover", spot, new Vector2(100, 100), parent: panel);
        int b = 0, c = 0;
        beneath.OnClick.AddListener(() => b++);
        cover.OnClick.AddListener(() => c++);
        // The parent is switched off, not the button, so the state has to be inherited for both
        // the hit test and the drawing.
        panel.SetActive(false);

        f.Click(spot);

        Assert.Equal((1, 0), (b, c));
        Assert.Single(f.Draw());
    }

    [Fact]
    public void PointerOverUi_IsSetOverWidgetsAndWhileAPressIsHeld()
    {
        var f = new UiFixture();
        f.Add("Pad", Vector2.Zero, new Vector2(100, 100)).AddComponent<PointerLog>();
        var plain = f.Add("Decoration", new Vector2(1, 1), new Vector2(100, 100));
        // An image that is no raycast target is drawn but leaves the pointer free for what lies
        // behind the UI.
        plain.AddComponent<UiImage>().RaycastTarget = false;

        f.MoveTo(new Vector2(50, 50));
        Assert.True(f.Ui.PointerOverUi);
        f.MoveTo(new Vector2(1250, 700));
        Assert.False(f.Ui.PointerOverUi);
        f.Press(new Vector2(50, 50));
        // Empty space, but the press that began on the pad still counts as UI until it is
        // released.
        f.MoveTo(new Vector2(600, 400));
        Assert.True(f.Ui.PointerOverUi);
        f.Release(new Vector2(600, 400));
        Assert.False(f.Ui.PointerOverUi);
    }

    [Fact]
    public void CapturedCursor_SendsNoEvents_AndEndsAHeldPress()
    {
        var f = new UiFixture();
        var log = f.Add("Pad", Vector2.Zero, new Vector2(100, 100)).AddComponent<PointerLog>();
        f.Press(new Vector2(50, 50));
        f.Raw.CursorCaptured = true;
        // The pointer is still inside the pad, so up and exit here come from the capture and not
        // from the movement. No click follows, and the later release and click add nothing.
        f.MoveTo(new Vector2(60, 60));
        f.Release(new Vector2(60, 60));
        f.Click(new Vector2(50, 50));

        Assert.Equal(["enter", "down", "up", "exit"], log.Events);
        Assert.False(f.Ui.PointerOverUi);
    }

    [Fact]
    public void PressAndReleaseBetweenTwoFrames_StillClicks()
    {
        var f = new UiFixture();
        var button = f.Button("B", spot, new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // By the end of the script the button is up again. Comparing button states once a frame
        // would miss this click, so the changes themselves have to be kept.
        f.Step(r =>
        {
            r.MoveMouse(spot);
            r.SetMouseButton(MouseButton.Left, true);
            r.SetMouseButton(MouseButton.Left, false);
        });
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ThrowingListener_IsLogged_AndTheFrameGoesOn()
    {
        var f = new UiFixture();
        var button = f.Button("B", spot, new Vector2(100, 100));
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var counter = f.World.Create("Counter").AddComponent<FrameCounter>();

        f.Click(spot);

        Assert.Contains(f.World.Log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
        // A click is two frames, and the counter ran in both, including the one whose listener
        // threw.
        Assert.Equal(2, counter.Frames);
    }

    [Fact]
    public void ButtonDeactivatedByItsOwnClick_StopsTakingEvents()
    {
        var f = new UiFixture();
        var button = f.Button("Respawn", spot, new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            button.SceneObject.SetActive(false);
        });
        f.Click(spot);
        // The pointer has not moved, but the button is inactive by now, so it is neither clicked
        // nor counted as UI under the pointer.
        f.Click(spot);
        Assert.Equal(1, clicks);
        Assert.False(f.Ui.PointerOverUi);
    }

    [Fact]
    public void PressedObjectDestroyedMidPress_ReleaseAndHoverAreHarmless()
    {
        var f = new UiFixture();
        var pad = f.Add("Pad", Vector2.Zero, new Vector2(100, 100));
        pad.AddComponent<PointerLog>();
        var beneath = f.Button("Beneath", new Vector2(50, 50), new Vector2(100, 100));
        // Detaching and attaching again makes the button the last child of the canvas.
        beneath.Transform.SetParent(null, keepWorldPose: false);
        beneath.Transform.SetParent(f.Root.Transform, keepWorldPose: false); // now above the pad
        int clicks = 0;
        beneath.OnClick.AddListener(() => clicks++);

        f.Press(new Vector2(50, 50));
        // Destroyed while it holds the press, so the moves and the release that follow have no
        // owner left to go to.
        f.World.Destroy(beneath.SceneObject);
        f.MoveTo(new Vector2(60, 60));
        f.Release(new Vector2(60, 60));
        f.Click(new Vector2(50, 50));

        Assert.Equal(0, clicks);
        Assert.Equal(0, f.World.Log.ErrorCount);
        // The pad is entered once the button above it is gone. It gets no up from the first
        // release, because that press was not its own; down, up and click come from the second
        // click.
        Assert.Equal(["enter", "down", "up", "click"], pad.GetComponent<PointerLog>()!.Events);
    }

    /// <summary>
    /// Counts the frames that reach components, to show that a frame ran on to its component
    /// updates.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public int Frames { get; private set; }
        protected override void OnFrame() => Frames++;
    }
}
