/*
 * Creates the HUD's readouts once, as nodes under the canvas root, when Build assembles the
 * canvas. The parts that change later are left in GuiManager fields (hp_text, bullets_text, chat),
 * so the GuiManager has to exist before these methods run. Input leaves by two routes: the top
 * bar's buttons act through named TouchButton components, and the chat field calls
 * gui.SendMessageChat. The scope is built before the other parts because children draw in order
 * and it must lie beneath them; it ends up inactive until its owner shows it.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content;

// Always-visible readouts: health, ammunition, crosshair, top bar, frame counter, chat; and the scope overlay.
public static partial class HudTemplate
{
    /// <summary>
    /// Offsets count from the anchored corner or edge, with y growing downwards. The health panel
    /// covers x 16 to 200 and the ammunition panel starts at 212, so widening the first means
    /// moving the second.
    /// </summary>
    private static void BuildStatus(Transform root, GuiManager gui)
    {
        var hp = UiKit.Panel(root, "HpPanel", UiPlacement.At(UiPlacement.TopLeft, 184f, 52f, 16f, 16f));
        hp.Color = UiTheme.Panel.WithAlpha(0.72f);
        var medic = UiKit.Node(hp.Transform, "HpIcon", UiPlacement.At(UiPlacement.Left, 24f, 24f, 14f));
        CrossBar(medic.Transform, "HpIconV", 8f, 22f, 0f, 0f, UiTheme.Danger);
        CrossBar(medic.Transform, "HpIconH", 22f, 8f, 0f, 0f, UiTheme.Danger);
        UiKit.Label(hp.Transform, "HpCaption", "HP", UiPlacement.At(UiPlacement.Left, 40f, 40f, 48f), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        gui.hp_text = UiKit.Label(hp.Transform, "HpText", "100", UiPlacement.At(UiPlacement.Right, 96f, 44f, -14f), UiTheme.HeadingSize,
            UiTheme.Text, TextAlign.Right, bold: true);

        var ammo = UiKit.Panel(root, "AmmoPanel", UiPlacement.At(UiPlacement.TopLeft, 184f, 52f, 212f, 16f));
        ammo.Color = UiTheme.Panel.WithAlpha(0.72f);
        UiKit.Label(ammo.Transform, "AmmoCaption", "AMMO", UiPlacement.At(UiPlacement.Left, 60f, 40f, 14f), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        gui.bullets_text = UiKit.Label(ammo.Transform, "BulletsText", "-", UiPlacement.At(UiPlacement.Right, 110f, 44f, -14f), UiTheme.HeadingSize * 0.8f,
            UiTheme.Accent, TextAlign.Right, bold: true);

        var cross = UiKit.Node(root, "Crosshair", UiPlacement.Center(40f, 40f));
        // Each arm is 10 long and centred 11 from the middle, so it runs from 6 to 16 and leaves a
        // gap around the 3-pixel dot.
        CrossBar(cross.Transform, "CrossTop", 2f, 10f, 0f, -11f);
        CrossBar(cross.Transform, "CrossBottom", 2f, 10f, 0f, 11f);
        CrossBar(cross.Transform, "CrossLeft", 10f, 2f, -11f, 0f);
        CrossBar(cross.Transform, "CrossRight", 10f, 2f, 11f, 0f);
        CrossBar(cross.Transform, "CrossDot", 3f, 3f, 0f, 0f);
    }

    /// <summary>
    /// Shared by the crosshair and the health icon's red cross. Without a colour the bar takes the
    /// theme's text colour, and it ignores the pointer so that aiming and touches are not caught by
    /// it.
    /// </summary>
    private static void CrossBar(Transform parent, string name, float w, float h, float x, float y, Color? color = null)
    {
        var bar = UiKit.Node(parent, name, UiPlacement.Center(w, h, x, y));
        var image = bar.AddComponent<UiImage>();
        image.Color = color ?? UiTheme.Text.WithAlpha(0.9f);
        image.OutlineColor = Color.Black.WithAlpha(0.5f);
        image.OutlineWidth = 1f;
        image.RaycastTarget = false;
    }

    private static void BuildTopBar(Transform root, GuiManager gui)
    {
        var pause = UiKit.Button(root, "PauseButton", "Menu", UiPlacement.At(UiPlacement.TopRight, 84f, 44f, -16f, 16f));
        // No click handler is bound here: the press is reported under buttonName, so that string
        // must match the name its reader asks for.
        pause.SceneObject.AddComponent<TouchButton>().buttonName = "Pause";
        Tint(pause);
        var score = UiKit.Button(root, "ScoreButton", "Score", UiPlacement.At(UiPlacement.TopRight, 84f, 44f, -108f, 16f));
        score.SceneObject.AddComponent<TouchButton>().buttonName = "Score";
        Tint(score);

        BuildFpsCounter(root);
    }

    private static void BuildChat(Transform root, GuiManager gui)
    {
        var box = UiKit.Node(root, "ChatBox", UiPlacement.At(UiPlacement.TopLeft, 440f, 220f, 16f, 80f));
        // Stretched over the box but 48 shorter and moved up 24, so the lines fill the top 172 of
        // 220. The 38-high input at the bottom then has 10 free above it.
        var lines = UiKit.Node(box.Transform, "Chat", new UiPlacement(Vector2.Zero, Vector2.One, UiPlacement.Middle, new Vector2(0f, -48f), new Vector2(0f, -24f)));
        var layout = lines.AddComponent<VerticalLayout>();
        layout.Spacing = 2f;
        layout.ExpandWidth = true;
        gui.chat = lines.Transform;

        // The HUD comes after the match scene is built: until a chat sits on the "GameManager" object,
        // a typed line would go nowhere, and the field says so.
        bool chatExists = root.SceneObject.World.GetSingleton<GameManager>()?.GetComponent<IChatSender>() != null;
        // The placeholder is picked once, at build time. It does not disable the field: Enter
        // calls SendMessageChat in both cases.
        var input = UiKit.InputField(box.Transform, "ChatInput", UiPlacement.At(UiPlacement.BottomLeft, 300f, 38f),
            chatExists ? "Say something..." : "Chat is coming soon", characterLimit: ChatText.MaxMessageLength);
        // Relies on InputField putting a UiImage on the field's own object; without one this line
        // throws.
        input.SceneObject.GetComponent<UiImage>()!.Color = UiTheme.Field.WithAlpha(0.6f);
        BuildChatName(box.Transform);
        input.OnEndEdit.AddListener(text =>
        {
            // Focus lost without Enter keeps the draft.
            if (!input.World.RawInput.KeyPressed(Key.Enter)) return;
            gui.SendMessageChat(text);
            input.Text = "";
        });
    }

    private static void BuildScope(Transform root)
    {
        var scope = UiKit.Node(root, "SniperPanel", UiPlacement.Fill());
        var dark = Color.Black.WithAlpha(0.92f);
        // A square sight in the middle with dark bands either side, sized by height so it stays round.
        ScopePart(scope.Transform, "LeftBand", new UiPlacement(Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(1f, 0.5f), new Vector2(-360f, 0f), new Vector2(-360f, 0f)), dark);
        // On a 1280-wide canvas this half is 640 wide, less 360, and starts 360 right of centre:
        // 1000 to 1280. The left band mirrors it at 0 to 280, and the 720 between them matches the
        // ring.
        ScopePart(scope.Transform, "RightBand", new UiPlacement(new Vector2(0.5f, 0f), Vector2.One, new Vector2(0f, 0.5f), new Vector2(-360f, 0f), new Vector2(360f, 0f)), dark);
        var ring = UiKit.Node(scope.Transform, "Ring", UiPlacement.Center(720f, 720f));
        var ringImage = ring.AddComponent<UiImage>();
        ringImage.Shape = ImageShape.Circle;
        // The fill is clear so that the view shows through; only the thick outline darkens the
        // edge of the sight.
        ringImage.Color = Color.Clear;
        ringImage.OutlineColor = dark;
        ringImage.OutlineWidth = 40f;
        ringImage.RaycastTarget = false;
        ScopePart(scope.Transform, "LineH", UiPlacement.Center(720f, 2f), Color.Black.WithAlpha(0.85f));
        ScopePart(scope.Transform, "LineV", UiPlacement.Center(2f, 720f), Color.Black.WithAlpha(0.85f));
        scope.SetActive(false);
    }

    private static void ScopePart(Transform parent, string name, UiPlacement place, Color color)
    {
        var part = UiKit.Node(parent, name, place);
        var image = part.AddComponent<UiImage>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
