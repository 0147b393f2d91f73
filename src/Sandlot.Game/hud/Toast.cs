using Sandlot.Engine;
using Sandlot.Game.Content.Ui;

namespace Sandlot.Game.Hud;

/// <summary>
/// A short message at the top of the screen that fades by itself: what went wrong, in the player's
/// words. It outlives scene loads, so "connection lost" in a map still shows on the menu that
/// follows. One at a time; a new message replaces the one on screen.
/// </summary>
public sealed class Toast : Component
{
    public const string RootName = "Toast";

    /// <summary>Real seconds a message stays fully shown, then the seconds it takes to fade out.</summary>
    public const float ShowSeconds = 4f, FadeSeconds = 0.8f;

    private const float Width = 640f, FontSize = 20f;

    public UiText? text;
    public CanvasGroup? group;

    private float age;

    /// <summary>The message on screen, or null once it has faded.</summary>
    public string? Message => SceneObject.ActiveSelf && text != null ? text.Text : null;

    /// <summary>The world's toast (made on first use) showing <paramref name="message"/> from now.</summary>
    public static Toast Show(World world, string message)
    {
        ArgumentNullException.ThrowIfNull(world);
        var toast = world.FindComponent<Toast>(includeInactive: true) ?? world.Build(() => Make(world));
        toast.Present(message);
        return toast;
    }

    /// <summary>The message on screen in <paramref name="world"/>, or null.</summary>
    public static string? Current(World world) => world.FindComponent<Toast>()?.Message;

    private void Present(string message)
    {
        if (text != null) text.Text = UiTextFit.Shorten(World.TextMeasurer, message, Width - 32f, FontSize, bold: true);
        age = 0f;
        if (group != null) group.Alpha = 1f;
        SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        // Real time: the message reads the same whatever the game clock's scale.
        age += Time.UnscaledDelta;
        if (group != null) group.Alpha = Math.Clamp(1f - (age - ShowSeconds) / FadeSeconds, 0f, 1f);
        if (age >= ShowSeconds + FadeSeconds) SceneObject.SetActive(false);
    }

    private static Toast Make(World world)
    {
        // Above the ad card: a refusal must not hide behind the card it came with.
        var canvas = UiKit.Canvas(world, RootName, sortOrder: 1100);
        canvas.SceneObject.KeepOnLoad = true;
        var toast = canvas.SceneObject.AddComponent<Toast>();
        toast.group = canvas.SceneObject.AddComponent<CanvasGroup>();
        // The message never takes the pointer: what lies under it stays usable while it shows.
        toast.group.BlocksRaycasts = false;
        var card = UiKit.Panel(canvas.Transform, "Card", UiPlacement.At(UiPlacement.Top, Width, 52f, 0f, 24f), raised: true);
        card.OutlineColor = UiTheme.Accent.WithAlpha(0.7f);
        card.RaycastTarget = false;
        toast.text = UiKit.Label(card.Transform, "Text", "", UiPlacement.Fill(16f), FontSize, UiTheme.Text, TextAlign.Center, bold: true);
        // Room and player names reach these words: shown as typed, never read as colour tags.
        toast.text.RichText = false;
        return toast;
    }
}
