using System.Numerics;
using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>One networked creation: the template, where, and the ids of its views in hierarchy order.</summary>
internal sealed record InstantiationRecord(
    string Template,
    Vector3 Position,
    Quaternion Rotation,
    byte Group,
    object?[]? Data,
    int[] ViewIds,
    int CreatorActorNr,
    int OwnerActorNr,
    bool IsSceneObject)
{
    /// <summary>Per-view owners when they differ (a late joiner's copy of a transferred object); else all <see cref="OwnerActorNr"/>.</summary>
    public int[]? Owners { get; init; }

    /// <summary>Per-view ownership options as the creator set them.</summary>
    public OwnershipOption[]? Options { get; init; }

    public static InstantiationRecord From(ToClient.Instantiated m) =>
        new(m.Template, m.Position, m.Rotation, m.Group, m.Data.Length == 0 ? null : m.Data, [.. m.Views.Select(v => v.ViewId)],
            m.Creator, m.Views.Length > 0 ? m.Views[0].Owner : 0, m.SceneObject)
        {
            Owners = [.. m.Views.Select(v => v.Owner)],
            Options = [.. m.Views.Select(v => v.Option)],
        };
}
