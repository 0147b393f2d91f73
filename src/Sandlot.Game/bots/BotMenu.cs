using Sandlot.Engine;

namespace Sandlot.Game.Bots;

/// <summary>
/// The pause menu's bot row: "Add bot" and "Remove bot", shown only to the master client of an
/// online room when the host can make bots, with how many there are.
/// </summary>
public sealed class BotMenu : Component
{
    public SceneObject? row;
    public UiButton? add_button;
    public UiButton? remove_button;
    public UiText? count_text;

    public void AddBot() => LocalBots.Of(World)?.Add();

    public void RemoveBot() => LocalBots.Of(World)?.Remove();

    protected override void OnFrame()
    {
        var bots = LocalBots.Of(World);
        bool offered = bots != null && (bots.CanAdd || bots.CanRemove);
        if (row != null && row.ActiveSelf != offered) row.SetActive(offered);
        if (!offered || bots == null) return;
        if (add_button != null) add_button.Interactable = bots.CanAdd;
        if (remove_button != null) remove_button.Interactable = bots.CanRemove;
        if (count_text != null) count_text.Text = bots.Count == 1 ? "1 bot" : $"{bots.Count} bots";
    }
}
