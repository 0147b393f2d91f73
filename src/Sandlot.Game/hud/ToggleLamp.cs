using Sandlot.Engine;
using Sandlot.Game.Content.Ui;

namespace Sandlot.Game.Hud;

/// <summary>
/// Lights a toggle button (Run, Crouch, Aim) while its mode is on: an accent ring and caption,
/// so the player sees the state the next press will change.
/// </summary>
public sealed class ToggleLamp : Component
{
    /// <summary>Whether the mode is on now; null or false shows the button plain.</summary>
    public Func<bool>? isOn;

    public UiImage? ring;
    public UiText? caption;

    private Color plainRing;
    private float plainWidth;
    private Color plainCaption;

    public bool Lit { get; private set; }

    protected override void OnStart()
    {
        plainRing = ring?.OutlineColor ?? Color.Clear;
        plainWidth = ring?.OutlineWidth ?? 0f;
        plainCaption = caption?.Color ?? UiTheme.Text;
    }

    protected override void OnFrame()
    {
        bool lit = isOn?.Invoke() == true;
        if (lit == Lit) return;
        Lit = lit;
        if (ring != null)
        {
            ring.OutlineColor = lit ? UiTheme.Accent : plainRing;
            ring.OutlineWidth = lit ? 4f : plainWidth;
        }
        if (caption != null) caption.Color = lit ? UiTheme.Accent : plainCaption;
    }
}
