namespace Sandlot.Game.Sandbox;

/// <summary>Layers of the sandbox objects; the removal tool's and the gravity gun's masks name them.</summary>
public static class SandboxLayers
{
    /// <summary>Props and their solid parts.</summary>
    public const int Prop = 10;

    /// <summary>Placed build pieces' solid parts.</summary>
    public const int BuildPiece = 11;

    /// <summary>Sockets of placed pieces: hit only by the preview's socket ray.</summary>
    public const int Socket = 12;

    public const int PropMask = 1 << Prop;
    public const int BuildPieceMask = 1 << BuildPiece;
    public const int SocketMask = 1 << Socket;
}
