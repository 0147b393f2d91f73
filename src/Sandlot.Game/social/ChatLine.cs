using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>One line in the chat area: shown at full strength, faded out over its last moments, then gone.</summary>
public sealed class ChatLine : Component
{
    /// <summary>Seconds at the end of the line's life over which it fades.</summary>
    public const float FadeSeconds = 0.4f;

    public UiText? text;
    public CanvasGroup? group;

    /// <summary>Seconds the line stays in all, fade included.</summary>
    public float life = 2f;

    private float age;

    public float Age => age;

    /// <summary>Shows <paramref name="richText"/> for <paramref name="seconds"/>, then removes the line.</summary>
    public void Show(string richText, Color color, float seconds)
    {
        if (text != null)
        {
            text.Text = richText;
            text.Color = color;
        }
        life = seconds;
        age = 0f;
        World.Destroy(SceneObject, seconds);
    }

    protected override void OnFrame()
    {
        age += World.Clock.Delta;
        if (group == null) return;
        float left = life - age;
        group.Alpha = left >= FadeSeconds ? 1f : Math.Clamp(left / FadeSeconds, 0f, 1f);
    }
}
