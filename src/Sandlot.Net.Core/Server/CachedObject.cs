using Sandlot.Net.Protocol;

namespace Sandlot.Net.Server;

/// <summary>A live instantiated object, replayed to late joiners in creation order.</summary>
internal sealed class CachedObject(int creator, ToServer.Instantiate message, ServerView[] views, int size)
{
    public int Creator { get; } = creator;

    /// <summary>Encoded size of the instantiation, counted against the room's cache bound.</summary>
    public int Size { get; } = size;
    public ToServer.Instantiate Message { get; } = message;
    public ServerView[] Views { get; } = views;
    public int RootViewId => Views[0].ViewId;
    public bool SceneObject => Message.SceneObject;
    public LinkedListNode<CachedObject>? Node { get; set; }

    public ToClient.Instantiated ToInstantiated() => new(
        Creator, Message.Template, [.. Views.Select(v => new ViewEntry(v.ViewId, v.Option, v.Owner))],
        Message.Position, Message.Rotation, Message.Group, Message.SceneObject, Message.Data);
}
