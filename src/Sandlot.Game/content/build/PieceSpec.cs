using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Build;

/// <summary>A solid block of a piece: centre and size in the piece's space (origin at the middle of its base), optional pitch.</summary>
public readonly record struct PieceBlock(Vector3 Center, Vector3 Size, float Pitch = 0f, bool Visible = true, bool Solid = true);

/// <summary>A socket of a piece: the layer of the piece kind it takes, and the pose it gives that piece.</summary>
public readonly record struct PieceSocket(int Layer, Vector3 Position, float Yaw = 0f);

/// <summary>
/// One build piece: its template name (prefix before the first underscore names the shared
/// preview), its kind, whether it stands on the ground, the sockets it snaps to, its blocks and
/// the sockets it offers to other pieces.
/// </summary>
public sealed record PieceSpec(string Name, string Type, bool Foundation, int SnapsTo, Color Color, PieceBlock[] Blocks, PieceSocket[] Sockets)
{
    public string Prefix => Name[..Name.IndexOf('_', StringComparison.Ordinal)];

    /// <summary>The box around every block, in the piece's space.</summary>
    public (Vector3 Center, Vector3 Size) Extent()
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var b in Blocks)
        {
            var rotation = Mathx.Euler(b.Pitch, 0f, 0f);
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f) * b.Size;
                var p = b.Center + Vector3.Transform(corner, rotation);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return ((min + max) / 2f, max - min);
    }
}
