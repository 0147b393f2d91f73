using Sandlot.Engine;

namespace Sandlot.Game.Combat;

/// <summary>
/// One row of the scoreboard, a clickable button. Its texts, in hierarchy order, take the name,
/// kills, deaths and round-trip time; the local player's row is drawn in the highlight colour.
/// </summary>
public sealed class ScoreRow : Component
{
    public UiButton? button;
    public Color normal = Color.White;
    public Color highlight = Color.Yellow;

    public bool Highlighted { get; private set; }

    public void SetLocal(bool local)
    {
        Highlighted = local;
        if (button != null) button.NormalColor = local ? highlight : normal;
    }

    /// <summary>The row's active texts in hierarchy order, the row's own object first.</summary>
    public List<UiText> Texts()
    {
        var texts = new List<UiText>();
        Collect(SceneObject, texts);
        return texts;
    }

    private static void Collect(SceneObject obj, List<UiText> into)
    {
        if (!obj.ActiveSelf) return;
        if (obj.GetComponent<UiText>() is { } text) into.Add(text);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into);
    }
}
