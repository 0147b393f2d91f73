using System.Collections;
using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.Combat;

/// <summary>Removes its object a set time after it starts: here only, or for the whole room.</summary>
public sealed class DestroyTime : Component
{
    /// <summary>Seconds.</summary>
    public float time = 1f;
    public bool NetworkDestroy;

    protected override void OnStart()
    {
        if (NetworkDestroy) StartRoutine(DestroyForRoom());
        else World.Destroy(SceneObject, time);
    }

    private IEnumerator DestroyForRoom()
    {
        yield return Wait.Seconds(time);
        if (SceneObject.Exists) Network.Destroy(SceneObject);
    }
}
