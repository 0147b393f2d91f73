using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Lobby;

namespace Sandlot.Game.Social;

/// <summary>
/// A house interstitial on screen. It outlives scene loads (an ad asked for when a room is joined
/// covers the map as it appears) and goes away only through its close controls.
/// </summary>
public sealed class InterstitialCard : Component, IClosesOnEscape
{
    public const string RootName = "Interstitial";

    public HouseAd? Ad { get; private set; }

    public static bool IsOnScreen(World world) => world.FindComponent<InterstitialCard>() != null;

    public void Close() => World.Destroy(SceneObject);

    bool IClosesOnEscape.CloseOnEscape()
    {
        Close();
        return true;
    }

    int IClosesOnEscape.EscapeLayer => 100;

    protected override void OnFrame()
    {
        // A card that appears mid-fight must be closable: hand the cursor back, and take Enter too.
        var raw = World.RawInput;
        if (raw.WantCursorCaptured) raw.WantCursorCaptured = false;
        if (raw.KeyPressed(Key.Enter)) Close();
    }

    public static InterstitialCard Present(World world, HouseAd ad) => world.Build(() =>
    {
        var canvas = UiKit.Canvas(world, RootName, sortOrder: 1000);
        canvas.SceneObject.KeepOnLoad = true;
        var card = canvas.SceneObject.AddComponent<InterstitialCard>();
        card.Ad = ad;
        var root = canvas.Transform;

        var shade = UiKit.Shade(root, "Shade");
        shade.Color = new Color(0.02f, 0.02f, 0.03f, 0.88f);

        var panel = UiKit.Panel(root, "Card", UiPlacement.Center(820, 470), raised: true).Transform;
        BuildPoster(panel, ad);

        const float left = 370f;
        const float column = 820f - left - 36f;
        var text = UiKit.Node(panel, "Text", new UiPlacement(Vector2.Zero, Vector2.One, UiPlacement.Middle,
            new Vector2(-left - 36f, -64f), new Vector2(left / 2f, 0f))).Transform;
        // Interface text does not wrap: a line too long for the column ends in an ellipsis instead of running off the card.
        string Fit(string line, float width, float size, bool bold = false) => UiTextFit.Shorten(world.TextMeasurer, line, width, size, bold);
        UiKit.Caption(text, "Kicker", "Sandlot  ·  featured map", UiPlacement.TopStrip(0, 22));
        UiKit.Label(text, "Headline", Fit(ad.Headline, column, 36f, bold: true), UiPlacement.TopStrip(28, 44), 36f, UiTheme.Text, bold: true);
        for (int i = 0; i < ad.Blurb.Length; i++)
        {
            UiKit.Label(text, "Blurb" + i, Fit(ad.Blurb[i], column, 19f), UiPlacement.TopStrip(84 + i * 28, 26), 19f, UiTheme.TextDim);
        }
        UiKit.Divider(text, "Rule", 160);
        UiKit.Caption(text, "TipCaption", "Tip", UiPlacement.TopStrip(178, 20));
        UiKit.Label(text, "Tip", Fit(ad.Tip, column, 19f), UiPlacement.TopStrip(202, 26), 19f);
        UiKit.Caption(text, "ControlCaption", "Control", UiPlacement.TopStrip(246, 20));
        float chipWidth = 36f + ad.ControlKey.Length * 10f;
        var chip = UiKit.Panel(text, "Key", UiPlacement.At(UiPlacement.TopLeft, chipWidth, 34, 0, 272));
        chip.Color = UiTheme.Field;
        chip.CornerRadius = 6f;
        UiKit.Label(chip.Transform, "KeyText", ad.ControlKey, UiPlacement.Fill(), 16f, ad.Accent, TextAlign.Center, bold: true);
        float actionX = chipWidth + 12f;
        UiKit.Label(text, "Action", Fit(ad.ControlAction, column - actionX, 19f),
            UiPlacement.At(UiPlacement.TopLeft, column - actionX, 34, actionX, 272), 19f);

        UiKit.Button(text, "Continue", "Continue", UiPlacement.At(UiPlacement.BottomRight, 180, UiTheme.ControlHeight),
            card.Close, UiIcons.Play, ButtonStyle.Primary);
        UiKit.IconButton(panel, "Close", UiIcons.Close, UiPlacement.At(UiPlacement.TopRight, 40, 40, -12, 12), card.Close);
        return card;
    });

    // A little picture of the map from its palette: sky, sun, a ground band and a horizon line.
    private static void BuildPoster(Transform panel, HouseAd ad)
    {
        var poster = UiKit.Panel(panel, "Poster", UiPlacement.At(UiPlacement.Left, 330, 430, 20));
        poster.Color = ad.Sky;
        poster.OutlineWidth = 0f;
        var p = poster.Transform;
        var sun = UiKit.Node(p, "Sun", UiPlacement.At(UiPlacement.TopRight, 70, 70, -40, 50)).AddComponent<UiImage>();
        sun.Shape = ImageShape.Circle;
        sun.Color = Color.Lerp(ad.Accent, Color.White, 0.45f);
        sun.RaycastTarget = false;
        // Two humps on the horizon (dunes, hills, domes, heaps: the palette tells which).
        foreach (var (x, d) in new[] { (-62f, 190f), (88f, 150f) })
        {
            var hump = UiKit.Node(p, "Hump", UiPlacement.At(UiPlacement.Bottom, d, d, x, -(190f - d * 0.5f))).AddComponent<UiImage>();
            hump.Shape = ImageShape.Circle;
            hump.Color = Color.Lerp(ad.Ground, ad.Sky, 0.3f);
            hump.RaycastTarget = false;
        }
        var far = UiKit.Node(p, "Far", UiPlacement.BottomStrip(150, 60)).AddComponent<UiImage>();
        far.Color = Color.Lerp(ad.Ground, ad.Sky, 0.45f);
        far.RaycastTarget = false;
        UiKit.Rounded(UiKit.Node(p, "Ground", UiPlacement.BottomStrip(0, 170)), ad.Ground, UiTheme.Radius * 1.6f, takesPointer: false);
        // A shadow under the name keeps it readable on the light grounds (sand, concrete).
        var mapName = ad.MapName.ToUpperInvariant();
        UiKit.Label(p, "MapNameShadow", mapName, UiPlacement.BottomStrip(37, 60, 20) with { Position = new(3, -37) }, 48f,
            new Color(0.05f, 0.06f, 0.1f, 0.55f), TextAlign.Left, bold: true);
        UiKit.Label(p, "MapName", mapName, UiPlacement.BottomStrip(40, 60, 20), 48f, UiTheme.Text, TextAlign.Left, bold: true);
        UiKit.Icon(p, "MapIcon", UiIcons.Map, UiPlacement.At(UiPlacement.TopLeft, 28, 28, 20, 20), UiTheme.Text);
    }
}
