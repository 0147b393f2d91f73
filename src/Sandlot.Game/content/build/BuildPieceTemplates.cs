/*
 * Turns the piece list in BuildPieces into templates of two kinds: the networked piece that gets
 * placed, and the preview shown before placing. Register hands the registry a factory for each,
 * and the factories build from the same spec, so blocks and extent agree between the two. Only the
 * placed piece gets solid colliders and sockets; the preview gets a trigger box and the layers it
 * may snap to.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Lobby;
using Sandlot.Game.Sandbox;
using Sandlot.Net;

namespace Sandlot.Game.Content.Build;

/// <summary>Registers "BuildPrefabs/" + piece name and, once per prefix, its see-through preview.</summary>
public static class BuildPieceTemplates
{
    public static void Register(ContentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var previews = new HashSet<string>(StringComparer.Ordinal);
        foreach (var spec in BuildPieces.All)
        {
            registry.RegisterTemplate(GameManager.BuildPrefabPrefix + spec.Name, w => Piece(w, spec));
            // Add returns false for a prefix already seen, so where specs share one, the first in
            // BuildPieces.All gives the preview its shape.
            if (previews.Add(spec.Prefix)) registry.RegisterTemplate(BuildSystem.PreviewFolder + spec.Prefix + "_Preview", w => MakePreview(w, spec));
        }
    }

    public static SceneObject Piece(World world, PieceSpec spec)
    {
        var root = world.Create(spec.Name);
        root.Tag = Tags.BuildPrefab;
        root.Layer = SandboxLayers.BuildPiece;
        root.AddComponent<NetworkView>();
        root.AddComponent<BuildPrefabType>().Type = spec.Type;
        for (int i = 0; i < spec.Blocks.Length; i++)
        {
            var b = spec.Blocks[i];
            var part = world.Create("Block" + i, root.Transform);
            part.Transform.LocalPosition = b.Center;
            part.Transform.LocalRotation = Mathx.Euler(b.Pitch, 0f, 0f);
            // Visible and Solid are independent. The stairs use both: six visible steps without
            // colliders, and one hidden slope that carries the player smoothly. The look must
            // therefore come before the Solid check skips the rest.
            if (b.Visible)
            {
                var look = MapKit.Shape(part.Transform, "Look", MeshShape.Cube, Vector3.Zero, b.Size, Shade(spec.Color, i));
                look.SceneObject.Layer = SandboxLayers.BuildPiece;
            }
            if (!b.Solid) continue;
            part.Tag = Tags.BuildPrefab;
            part.Layer = SandboxLayers.BuildPiece;
            // The collider sits on the tilted part, not on the root, so a ramp's box slopes with
            // its look.
            part.AddComponent<BoxCollider>().Size = b.Size;
        }
        for (int i = 0; i < spec.Sockets.Length; i++)
        {
            var s = spec.Sockets[i];
            var socket = world.Create("Socket" + i, root.Transform);
            // The layer says which kind of piece the socket takes, and also picks the size of its
            // box below.
            socket.Layer = s.Layer;
            socket.Transform.LocalPosition = s.Position;
            socket.Transform.LocalRotation = Mathx.Euler(0f, s.Yaw, 0f);
            socket.AddComponent<BuildSocket>().size = BuildPieces.SocketSize(s.Layer);
        }
        return root;
    }

    /// <summary>The piece's blocks in the preview's colour, no colliders but a trigger box of its extent on a layer rays skip.</summary>
    public static SceneObject MakePreview(World world, PieceSpec spec)
    {
        var root = world.Create(spec.Prefix + "_Preview");
        root.Tag = Tags.Preview;
        root.Layer = Tags.IgnoreRaycastLayer;
        root.AddComponent<BuildPrefabType>().Type = spec.Type;
        // A foundation 3 wide gets a box 2.94 wide, clear of a neighbour on the grid by 0.03 on
        // each side.
        var (center, size) = spec.Extent();
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = center;
        // A hair smaller than the piece, so that a neighbour sharing an edge does not count as overlapping.
        box.Size = size * 0.98f;
        var preview = root.AddComponent<Preview>();
        preview.isFoundation = spec.Foundation;
        // SnapsTo is a bit mask, such as 1 << 14 for walls, whereas a socket's Layer is the plain
        // number 14.
        preview.socketLayer = spec.SnapsTo;
        foreach (var b in spec.Blocks.Where(b => b.Visible))
        {
            // Enlarged by 1%, so its faces don't coincide with those of pieces it touches. It
            // starts in badMat, and the tinted list gives Preview the looks to recolour.
            var look = MapKit.Shape(root.Transform, "Look", MeshShape.Cube, b.Center, b.Size * 1.01f, preview.badMat, Mathx.Euler(b.Pitch, 0f, 0f));
            look.SceneObject.Layer = Tags.IgnoreRaycastLayer;
            look.Unlit = true;
            look.CastsShadow = false;
            preview.tinted.Add(look);
        }
        return root;
    }

    // Neighbouring blocks of one piece a shade apart, so edges read without textures.
    private static Color Shade(Color c, int i)
    {
        // Even blocks keep the colour and odd ones lose 7%, so 0.80 becomes 0.744; alpha is left
        // unscaled.
        float k = i % 2 == 0 ? 1f : 0.93f;
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }
}
