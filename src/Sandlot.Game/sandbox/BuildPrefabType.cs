using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Net;

namespace Sandlot.Game.Sandbox;

/// <summary>The kind of a build piece or preview; on a placed piece, also its owner's side of removal.</summary>
public sealed class BuildPrefabType : Component, IBuildPrefabType
{
    public string Type = "";

    [RemoteCall]
    public void RemoveBuildPrefab()
    {
        if (GetComponent<NetworkView>() is { IsMine: true }) Network.Destroy(SceneObject);
    }
}
