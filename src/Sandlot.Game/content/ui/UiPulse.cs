using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>Fades the images of its children in a travelling wave (the kit's busy indicator).</summary>
public sealed class UiPulse : Component
{
    /// <summary>Waves per second.</summary>
    public float Speed { get; set; } = 1.2f;

    protected override void OnFrame()
    {
        // Real time, so the indicator keeps moving while the game's time scale is 0.
        double t = World.Clock.RealTime * Speed;
        int n = Transform.ChildCount;
        for (int i = 0; i < n; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<UiImage>() is not { } image) continue;
            double phase = (t - i / (double)Math.Max(n, 1)) * Math.PI * 2;
            float a = 0.25f + 0.75f * (float)(0.5 + 0.5 * Math.Sin(phase));
            image.Color = image.Color.WithAlpha(a);
        }
    }
}
