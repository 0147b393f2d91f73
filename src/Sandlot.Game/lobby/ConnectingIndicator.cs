using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.Lobby;

/// <summary>Shows its "Content" child while the menu's own connection attempt is under way.</summary>
public sealed class ConnectingIndicator : Component
{
    public MainMenu? menu;

    protected override void OnAfterFrame()
    {
        var state = World.GetSystem<NetworkClient>()?.State ?? ClientState.Disconnected;
        bool busy = menu is { connecting: true } && state is ClientState.Connecting or ClientState.Connected;
        Transform.Find("Content")?.SceneObject.SetActive(busy);
    }
}
