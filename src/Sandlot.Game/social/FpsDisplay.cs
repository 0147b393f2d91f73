using System.Globalization;
using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>Shows the smoothed frame time and frame rate, refreshed every <see cref="interval"/> seconds.</summary>
public sealed class FpsDisplay : Component
{
    public UiText? text;

    /// <summary>Seconds between two refreshes of the label.</summary>
    public float interval = 0.5f;

    public float timer;

    /// <summary>Smoothed frame time in seconds; rises from 0, so the first labels show a high rate.</summary>
    public float deltaTime;

    protected override void OnCreate() => text = GetComponent<UiText>();

    protected override void OnFrame()
    {
        // The display measures the real frame, not the scaled game clock.
        float dt = Time.UnscaledDelta;
        deltaTime += (dt - deltaTime) * 0.1f;
        timer += dt;
        if (timer < interval) return;
        if (text != null) text.Text = Format(deltaTime);
        timer = 0f;
    }

    internal static string Format(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}
