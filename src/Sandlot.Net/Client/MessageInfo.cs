namespace Sandlot.Net;

/// <summary>Who sent a remote call or state update, as stamped by the server.</summary>
public readonly record struct MessageInfo(Player? Sender, double SentTime, NetworkView? View);
