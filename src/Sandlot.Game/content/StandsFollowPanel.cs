using Sandlot.Engine;

namespace Sandlot.Game.Content;

/// <summary>The 3D stands show only while the choosers' page does (the room browser hides them).</summary>
internal sealed class StandsFollowPanel : Component
{
    public SceneObject[] stands = [];

    protected override void OnEnable()
    {
        foreach (var s in stands) s.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var s in stands) if (s.Exists) s.SetActive(false);
    }
}
