/*
 * Checks, for four button styles, that turning Interactable off fades a button's text, icon and
 * fill, and that turning it on again restores the exact colours. The test builds one button on a
 * bare canvas, records its colours after a first frame, then steps the world after each change so
 * the new look is in place before it is read.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Tests.Match;

namespace Sandlot.Game.Tests.Hud;

public class DisabledButtonTests
{
    [Theory]
    [InlineData(ButtonStyle.Primary)]
    [InlineData(ButtonStyle.Secondary)]
    [InlineData(ButtonStyle.Danger)]
    [InlineData(ButtonStyle.Ghost)]
    public void A_disabled_button_is_washed_out_in_fill_and_text_and_comes_back_whole(ButtonStyle style)
    {
        using var world = MatchWorld.CreateBare();
        using var _ = world.Enter();
        world.ScreenSize = new Vector2(1280f, 720f);
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var button = UiKit.Button(canvas.Transform, "Remove", "Remove bot", UiPlacement.Center(200, 48), icon: UiIcons.Back, style: style);
        var label = button.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!;
        var icon = button.Transform.Find("Icon")!.SceneObject.GetComponent<UiImage>()!;
        world.Step(1f / 60f);
        var (ink, iconInk, tint) = (label.Color, icon.Color, button.Tint);

        button.Interactable = false;
        world.Step(1f / 60f);
        Assert.True(label.Color.A <= 0.5f && icon.Color.A <= 0.5f, $"text {label.Color}, icon {icon.Color}");
        // Ghost skips only this fill check; its text and icon are still held to the limit above. A
        // fill that starts at alpha 0.9 must drop to 0.5 or lower.
        if (style != ButtonStyle.Ghost) Assert.True(tint.A - button.Tint.A >= 0.4f, $"fill {tint} disabled {button.Tint}");

        button.Interactable = true;
        world.Step(1f / 60f);
        Assert.Equal((ink, iconInk, tint), (label.Color, icon.Color, button.Tint));
    }
}
