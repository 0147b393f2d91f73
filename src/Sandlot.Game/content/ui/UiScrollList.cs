using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>
/// Scrolls a kit list by whole items: only the items that fit stay active (the layout stacks
/// active children), the wheel moves the window, and an "Overflow" child tells how many are hidden.
/// </summary>
public sealed class UiScrollList : Component, IScrollHandler
{
    /// <summary>Reference pixels of the list available to items.</summary>
    public float VisibleHeight { get; set; }

    /// <summary>Index of the first shown item.</summary>
    public int First { get; set; }

    public Transform? Content => Transform.Find("Content");

    /// <summary>How many items fit, judged by the first item's height.</summary>
    public int Capacity
    {
        get
        {
            var content = Content;
            if (content == null || content.ChildCount == 0) return 0;
            var layout = content.SceneObject.GetComponent<VerticalLayout>();
            float spacing = layout?.Spacing ?? 0f, pad = layout?.PaddingTop ?? 0f;
            float item = content.GetChild(0).SceneObject.GetComponent<UiRect>()?.Size.Y ?? 0f;
            return item <= 0f ? content.ChildCount : Math.Max(1, (int)((VisibleHeight - pad + spacing) / (item + spacing)));
        }
    }

    public void OnScroll(PointerEvent e) => First -= Math.Sign(e.ScrollDelta);

    protected override void OnAfterFrame() => Apply();

    /// <summary>Shows the items of the current window and hides the others.</summary>
    public void Apply()
    {
        var content = Content;
        if (content == null) return;
        int n = content.ChildCount, fit = Capacity;
        First = Math.Clamp(First, 0, Math.Max(0, n - fit));
        for (int i = 0; i < n; i++) content.GetChild(i).SceneObject.SetActive(i >= First && i < First + fit);
        if (Transform.Find("Overflow")?.SceneObject.GetComponent<UiText>() is { } hint)
        {
            int hidden = n - Math.Min(fit, n);
            hint.Text = hidden > 0 ? $"{First + 1}–{First + fit} of {n}  ·  scroll for more" : "";
        }
    }
}
