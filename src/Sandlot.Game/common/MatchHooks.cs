namespace Sandlot.Game.Common;

/// <summary>Starts build mode with a piece; implemented by the build system on the "GameManager" object.</summary>
public interface IBuildStarter
{
    /// <summary><paramref name="pieceTemplate"/> is the piece's template name.</summary>
    void NewBuild(string pieceTemplate);
}

/// <summary>Sends a chat line from the local player; implemented by the chat on the "GameManager" object.</summary>
public interface IChatSender
{
    void SendMessagePlayer(string message);
}
