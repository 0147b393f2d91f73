/*
 * Keeps the one open drop-down list: where it lies, which rows show, and what the pointer and
 * wheel do to it. OpenDropdown and CloseDropdown switch the shared state; hit tests, scrolling and
 * drawing ask DropdownGeometry, which works the list out anew from the dropdown's rectangle and
 * the screen size of the last layout pass. A press records a row, and a release on the same row
 * picks it. Row numbers are option indexes, so they stay valid when the list scrolls.
 */
using System.Numerics;

namespace Sandlot.Engine;

// The open option list of a drop-down sits over everything and is modal: while it is open the
// pointer reaches nothing else, and a press outside it only closes it.
public sealed partial class UiSystem
{
    private UiDropdown? openDropdown;
    private int dropdownPressRow = -1;
    private int dropdownHoverRow = -1;
    private int dropdownScroll;
    private bool dropdownSwallowed;
    private Vector2 lastScreen = new(1280, 720);

    internal void OpenDropdown(UiDropdown dropdown)
    {
        // Opening the list that is already open keeps its scroll position and pressed row.
        if (openDropdown == dropdown) return;
        CloseDropdown();
        openDropdown = dropdown;
        dropdown.IsOpen = true;
        dropdownPressRow = -1;
        dropdownHoverRow = -1;
        // Puts the chosen option in the top row; DropdownGeometry pulls the number into range
        // before it is used.
        dropdownScroll = dropdown.Value;
    }

    internal void CloseDropdown()
    {
        if (openDropdown != null) openDropdown.IsOpen = false;
        openDropdown = null;
        dropdownPressRow = -1;
        dropdownHoverRow = -1;
    }

    /// <summary>Screen rectangle of one visible row of the open list, for tests and hosts.</summary>
    public UiRectangle? DropdownRowRect(int option)
    {
        if (!DropdownGeometry(out var list, out float rowH, out int first, out int visible)) return null;
        if (option < first || option >= first + visible) return null;
        return new UiRectangle(list.X, list.Y + (option - first) * rowH, list.Width, rowH);
    }

    /// <summary>
    /// Returns false when no list is open, it has no options or its object has no UiRect. It also
    /// clamps dropdownScroll, so a call changes state.
    /// </summary>
    private bool DropdownGeometry(out UiRectangle list, out float rowH, out int first, out int visible)
    {
        list = default;
        rowH = 0;
        first = 0;
        visible = 0;
        if (openDropdown is not { } d || d.Options.Count == 0 || d.GetComponent<UiRect>() is not { } r) return false;
        var rect = r.ScreenRect;
        rowH = MathF.Max(1f, rect.Height);
        int n = d.Options.Count;
        float below = lastScreen.Y - rect.Bottom;
        float above = rect.Y;
        float y;
        // The list opens upward only if it does not fit below and there is more room above. With
        // 10 rows of 30 on a 720 high screen and a dropdown from 600 to 630, 90 is left below and
        // 600 above, so all 10 rows go above, from y 300.
        if (n * rowH <= below || below >= above)
        {
            // One row shows even where less than a row's height is left.
            visible = Math.Clamp((int)(below / rowH), 1, n);
            y = rect.Bottom;
        }
        else
        {
            visible = Math.Clamp((int)(above / rowH), 1, n);
            y = rect.Y - visible * rowH;
        }
        dropdownScroll = Math.Clamp(dropdownScroll, 0, n - visible);
        first = dropdownScroll;
        list = new UiRectangle(rect.X, y, rect.Width, visible * rowH);
        return true;
    }

    private int DropdownRowAt(Vector2 pos)
    {
        if (!DropdownGeometry(out var list, out float rowH, out int first, out _) || !list.Contains(pos)) return -1;
        // With the list scrolled by 3 and rows 30 high, a point 70 below the list's top gives 3 +
        // 2 = option 5.
        return first + (int)((pos.Y - list.Y) / rowH);
    }

    private void HoverDropdown(Vector2 pos) => dropdownHoverRow = DropdownRowAt(pos);

    private void DropdownPress(Vector2 pos)
    {
        int row = DropdownRowAt(pos);
        if (row >= 0)
        {
            dropdownPressRow = row;
            return;
        }
        CloseDropdown();
        dropdownSwallowed = true;
    }

    private void DropdownRelease(Vector2 pos)
    {
        if (openDropdown is not { } d || dropdownPressRow < 0) return;
        int row = DropdownRowAt(pos);
        // Letting go on another row, or off the list, picks nothing and leaves the list open.
        if (row != dropdownPressRow)
        {
            dropdownPressRow = -1;
            return;
        }
        // The list is closed before the value is set, so code that reacts to the new value finds
        // it closed; the row had to be read before that.
        CloseDropdown();
        d.World.Call(d, _ => d.Value = row);
    }

    private void ScrollDropdown(float wheel)
    {
        // One row per call, however large the wheel value is; a positive one moves towards the
        // first option.
        dropdownScroll -= Math.Sign(wheel);
        // Called only for its clamping of dropdownScroll.
        DropdownGeometry(out _, out _, out _, out _);
    }

    private void DrawDropdownList()
    {
        if (openDropdown is not { } d || !DropdownGeometry(out var list, out float rowH, out int first, out int visible)) return;
        float scale = d.GetComponent<UiRect>()?.Scale ?? 1f;
        // The context still holds the alpha and scale of the last node drawn, so both are set
        // again.
        draw.Alpha = 1f;
        draw.Scale = scale;
        draw.Add(UiDrawKind.Rect, list, d.ListColor);
        float fontPx = d.FontSize * scale;
        float pad = d.Padding * scale;
        for (int i = first; i < first + visible; i++)
        {
            var row = new UiRectangle(list.X, list.Y + (i - first) * rowH, list.Width, rowH);
            // The row under the pointer gets the full highlight, even when it is also the chosen
            // one.
            if (i == dropdownHoverRow) draw.Add(UiDrawKind.Rect, row, d.HighlightColor);
            else if (i == d.Value) draw.Add(UiDrawKind.Rect, row, d.HighlightColor, alphaScale: 0.5f);
            var inner = new UiRectangle(row.X + pad, row.Y, MathF.Max(0, row.Width - 2 * pad), row.Height);
            draw.AddText(d.Options[i], inner.X, row.Y + (rowH - fontPx) / 2, fontPx, d.TextColor, inner);
        }
        draw.Add(UiDrawKind.Outline, list, d.TextColor, alphaScale: 0.4f, thickness: MathF.Max(1f, scale));
    }
}
