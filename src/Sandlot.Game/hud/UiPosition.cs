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

    /// <summary>Puts the widget's centre on a screen point; the next layout pass draws it there.</summary>
    public static void MoveTo(SceneObject? obj, Vector2 screen)
    {
        if (obj?.GetComponent<UiRect>() is not { } rect) return;
        var parentRect = obj.Transform.Parent?.SceneObject.GetComponent<UiRect>()?.ScreenRect ?? default;
        float scale = ScaleOf(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = (screen - new Vector2(parentRect.X, parentRect.Y)) / scale;
    }
}
