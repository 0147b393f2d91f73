using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Lobby;

/// <summary>Turns a name tag so its front faces whichever camera is the main one, keeping its text readable.</summary>
public sealed class NickName : Component
{
    protected override void OnFrame()
    {
        var camera = Camera.MainOf(World);
        if (camera == null) return;
        var toCamera = camera.Transform.Position - Transform.Position;
        // A tag exactly at the camera has no direction to face.
        if (toCamera.LengthSquared() < 1e-12f) return;
        Transform.Forward = -Vector3.Normalize(toCamera);
    }
}
