using Sandlot.Engine;

namespace Sandlot.Game.Lobby;

/// <summary>The room-creation form's text fields.</summary>
public sealed class ServerCreateSetup
{
    public UiInputField? server_name_input_field;
    public UiInputField? password_input_field;
}
