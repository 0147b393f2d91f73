using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.Social;

/// <summary>
/// Shows the name this player has in the room, which is the name on its chat lines and in the
/// scoreboard: the server may give a different one than was asked for (a taken name gets a number).
/// </summary>
public sealed class ChatNameLabel : Component
{
    public UiText? text;

    private string shown = "";

    protected override void OnFrame()
    {
        var name = Network.LocalPlayer?.NickName ?? "";
        if (text == null || name == shown) return;
        shown = name;
        // The name as chosen, never read as colour tags.
        text.RichText = false;
        text.Text = name.Length == 0 ? "" : "Chatting as " + name;
    }
}
