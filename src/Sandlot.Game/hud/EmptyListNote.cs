using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>
/// Shows a note in place of a list while the list has no entries (a menu whose catalogue has not
/// filled it yet), and hides it as soon as an entry arrives.
/// </summary>
public sealed class EmptyListNote : Component
{
    /// <summary>The parent of the entries.</summary>
    public Transform? list;

    public SceneObject? note;

    protected override void OnEnable() => Refresh();

    protected override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        if (note == null) return;
        bool empty = list == null || list.ChildCount == 0;
        if (note.ActiveSelf != empty) note.SetActive(empty);
    }
}
