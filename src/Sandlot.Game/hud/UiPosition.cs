using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>Screen-pixel placement of HUD widgets that follow a pointer.</summary>
internal static class UiPosition
{
    /// <summary>Pixels per reference pixel of the canvas above <paramref name="obj"/>.</summary>
    public static float ScaleOf(SceneObject obj)
    {
        float s = obj.GetComponentInParent<Canvas>()?.Scale ?? 1f;
        return s > 0f ? s : 1f;
    }

    public static bool HasLayout(SceneObject obj) => obj.GetComponent<UiRect>() is { ScreenRect.Width: > 0f };

    /// <summary>The widget's centre in screen pixels as of the last layout pass.</summary>
    public static Vector2 CenterOf(SceneObject obj) => obj.GetComponent<UiRect>()?.ScreenRect.Center ?? Vector2.Zero;

    /// <summary>Puts the widget's pivot (its centre for the stick's parts) on a screen point; shown from the next layout pass.</summary>
    public static void MoveTo(SceneObject? obj, Vector2 screen)
    {
        if (obj?.GetComponent<UiRect>() is { } rect) rect.ScreenPosition = screen;
    }
}
