namespace Sandlot.Net;

/// <summary>
/// Marks a component method as callable by name through its object's network view. Parameters
/// may be bool, int, float, string, Vector3 and Quaternion; a last parameter of type
/// <see cref="MessageInfo"/> receives the server-stamped sender.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute;
