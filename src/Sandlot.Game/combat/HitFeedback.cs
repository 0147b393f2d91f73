using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Combat;

/// <summary>
/// The local player's combat feedback on the HUD: a marker round the crosshair when one of its rays
/// struck someone, and when it is hurt a red edge and a mark round the crosshair towards the source.
/// Each fades on its own.
/// </summary>
public sealed class HitFeedback : Component, IHitFeedback
{
    /// <summary>Seconds the hit marker shows.</summary>
    public const float MarkerSeconds = 0.25f;

    /// <summary>Seconds the red edge and the direction mark take to fade.</summary>
    public const float DamageSeconds = 0.9f;

    /// <summary>Pixels from the crosshair at which the direction mark circles.</summary>
    public const float MarkRadius = 120f;

    public SceneObject? hitMarker;
    public UiImage? vignette;
    public UiImage? directionMark;

    private float markerLeft;
    private float damageLeft;
    private Vector3? damageFrom;

    public bool MarkerShown => hitMarker is { ActiveSelf: true };

    protected override void OnCreate()
    {
        World.SetSingleton<IHitFeedback>(this);
        Hide();
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<IHitFeedback>() == this) World.SetSingleton<IHitFeedback>(null);
    }

    public void ShowHitMarker()
    {
        markerLeft = MarkerSeconds;
        hitMarker?.SetActive(true);
        CombatFx.Of(World).PlaySound(CombatSounds.HitMarker, Camera.MainOf(World)?.Transform.Position ?? Vector3.Zero);
    }

    public void ShowDamage(Vector3? from)
    {
        damageLeft = DamageSeconds;
        damageFrom = from;
        Apply();
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDelta;
        if (markerLeft > 0f)
        {
            markerLeft -= dt;
            if (markerLeft <= 0f) hitMarker?.SetActive(false);
        }
        if (damageLeft > 0f)
        {
            damageLeft = MathF.Max(0f, damageLeft - dt);
            Apply();
        }
    }

    /// <summary>Degrees clockwise from straight ahead of the view to <paramref name="from"/>, on the ground plane; null when there is no view.</summary>
    public float? BearingTo(Vector3 from)
    {
        var view = Camera.MainOf(World)?.Transform;
        if (view == null) return null;
        var ahead = view.Forward with { Y = 0f };
        var to = (from - view.Position) with { Y = 0f };
        if (ahead.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return null;
        float angle = MathF.Atan2(to.X, to.Z) - MathF.Atan2(ahead.X, ahead.Z);
        float degrees = angle * Mathx.Rad2Deg;
        return (degrees % 360f + 540f) % 360f - 180f;
    }

    private void Apply()
    {
        float share = damageLeft / DamageSeconds;
        if (vignette != null)
        {
            vignette.SceneObject.SetActive(share > 0f);
            vignette.Color = vignette.Color.WithAlpha(0f);
            vignette.OutlineColor = vignette.OutlineColor.WithAlpha(0.55f * share);
        }
        if (directionMark == null) return;
        float? bearing = damageFrom is { } from ? BearingTo(from) : null;
        directionMark.SceneObject.SetActive(share > 0f && bearing != null);
        if (bearing is not { } b) return;
        float r = b * Mathx.Deg2Rad;
        var rect = directionMark.GetComponent<UiRect>();
        // Screen y grows downwards: a source ahead puts the mark above the crosshair.
        if (rect != null) rect.Position = new Vector2(MathF.Sin(r), -MathF.Cos(r)) * MarkRadius;
        directionMark.Color = directionMark.Color.WithAlpha(0.9f * share);
    }

    private void Hide()
    {
        hitMarker?.SetActive(false);
        vignette?.SceneObject.SetActive(false);
        directionMark?.SceneObject.SetActive(false);
    }
}
