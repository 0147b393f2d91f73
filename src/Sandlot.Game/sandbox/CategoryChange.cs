using Sandlot.Engine;

namespace Sandlot.Game.Sandbox;

/// <summary>The tabs of a catalogue menu: one panel per category, one shown at a time.</summary>
public sealed class CategoryChange : Component
{
    public SceneObject[] category = [];

    public void ChangeCategory(int num)
    {
        foreach (var panel in category) panel?.SetActive(false);
        if (num >= 0 && num < category.Length) category[num]?.SetActive(true);
    }
}
