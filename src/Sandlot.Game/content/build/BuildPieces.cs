using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Sandbox;

namespace Sandlot.Game.Content.Build;

/// <summary>
/// The build pieces on a 3-unit grid with 3-unit storeys. Foundations sit on the ground and offer
/// sockets for neighbouring foundations, walls along their edges, pillars at their corners and
/// stairs in their middle; walls offer walls and roofs on top and floors on either side; floors
/// offer floors beside them and walls along their edges.
/// </summary>
public static class BuildPieces
{
    public const float Grid = 3f;
    public const float Storey = 3f;
    public const float FoundationHeight = 0.6f;
    public const float FloorThickness = 0.2f;
    public const float WallThickness = 0.2f;

    // Socket layers: one per kind of piece a socket takes. Sockets carry no collider (see BuildSocket).
    public const int FoundationSocket = 12;
    public const int FloorSocket = 13;
    public const int WallSocket = 14;
    public const int RoofSocket = 15;
    public const int StairsSocket = 16;
    public const int PillarSocket = 17;

    public const string FloorPiece = "Floor_Wood";

    private const float H = Grid / 2f;
    private const float T = WallThickness;

    private static readonly Color stone = Color.Hex(0x8C8A85);
    private static readonly Color wood = Color.Hex(0xA87B4F);
    private static readonly Color plaster = Color.Hex(0xD9CBB0);
    private static readonly Color tiles = Color.Hex(0x9E3B2E);
    private static readonly Color beam = Color.Hex(0x7A6A58);

    public static readonly IReadOnlyList<PieceSpec> All =
    [
        new("Foundation_Stone", "Foundation", true, 1 << FoundationSocket, stone,
            [new(new(0f, FoundationHeight / 2f, 0f), new(Grid, FoundationHeight, Grid))],
            [.. Beside(FoundationSocket, 0f), .. Edges(WallSocket, FoundationHeight), .. Corners(FoundationHeight), new(StairsSocket, new(0f, FoundationHeight, 0f))]),
        new(FloorPiece, "Floor", false, 1 << FloorSocket, wood,
            [new(new(0f, FloorThickness / 2f, 0f), new(Grid, FloorThickness, Grid))],
            [.. Beside(FloorSocket, 0f), .. Edges(WallSocket, FloorThickness), .. Corners(FloorThickness), new(StairsSocket, new(0f, FloorThickness, 0f))]),
        Wall("Wall_Plaster", [new(new(0f, Storey / 2f, 0f), new(Grid, Storey, T))], Storey),
        Wall("WallWindow_Plaster",
            [
                new(new(0f, 0.5f, 0f), new(Grid, 1f, T)), new(new(0f, 2.6f, 0f), new(Grid, 0.8f, T)),
                new(new(-1.05f, 1.6f, 0f), new(0.9f, 1.2f, T)), new(new(1.05f, 1.6f, 0f), new(0.9f, 1.2f, T)),
            ], Storey),
        Wall("WallDoor_Plaster",
            [new(new(-1f, Storey / 2f, 0f), new(1f, Storey, T)), new(new(1f, Storey / 2f, 0f), new(1f, Storey, T)), new(new(0f, 2.6f, 0f), new(1f, 0.8f, T))],
            Storey),
        Wall("HalfWall_Plaster", [new(new(0f, 0.75f, 0f), new(Grid, 1.5f, T))], 1.5f),
        new("Stairs_Wood", "Stairs", false, 1 << StairsSocket, wood, [.. Steps()], []),
        new("Ramp_Wood", "Ramp", false, 1 << StairsSocket, wood, [Slope(1.5f, 0.3f)], []),
        new("Roof_Tiles", "Roof", false, 1 << RoofSocket, tiles, [Slope(H, 0.15f)],
            [new(RoofSocket, new(Grid, 0f, 0f)), new(RoofSocket, new(-Grid, 0f, 0f))]),
        new("Pillar_Beam", "Pillar", false, 1 << PillarSocket, beam,
            [new(new(0f, Storey / 2f, 0f), new(0.4f, Storey, 0.4f))], [new(PillarSocket, new(0f, Storey, 0f))]),
        new("Fence_Wood", "Fence", false, 1 << WallSocket, wood,
            [
                new(new(-1.4f, 0.5f, 0f), new(0.12f, 1f, 0.12f)), new(new(1.4f, 0.5f, 0f), new(0.12f, 1f, 0.12f)),
                new(new(0f, 0.85f, 0f), new(Grid, 0.1f, 0.06f)), new(new(0f, 0.4f, 0f), new(Grid, 0.1f, 0.06f)),
            ], []),
    ];

    /// <summary>
    /// The box a socket ray must cross to take a socket of this layer: the ground a piece of that
    /// kind covers, at the socket's level and 0.8 deep, so the player aims where the piece will
    /// stand rather than at a point. A little short of the grid, so the sockets of neighbouring
    /// pieces stay apart; walls and roofs only along their line and low, so the near edge of a
    /// floor does not catch a ray aimed at the far one.
    /// </summary>
    public static Vector3 SocketSize(int layer) => layer switch
    {
        FoundationSocket or FloorSocket => new(Grid - 0.2f, 0.8f, Grid - 0.2f),
        WallSocket or RoofSocket => new(Grid - 0.4f, 0.8f, 0.8f),
        StairsSocket => new(Grid - 1f, 0.8f, Grid - 1f),
        _ => new(0.8f, 0.8f, 0.8f),
    };

    /// <summary>A wall of <paramref name="height"/>: more walls and roofs on its top, floors to either side at its top.</summary>
    private static PieceSpec Wall(string name, PieceBlock[] blocks, float height) =>
        new(name, "Wall", false, 1 << WallSocket, plaster, blocks,
        [
            new(WallSocket, new(0f, height, 0f)),
            // Two roof sockets a little apart: the ray meets the near one first, and that one
            // slopes the roof away from the player, over the room the wall closes.
            new(RoofSocket, new(0f, height, -0.25f)), new(RoofSocket, new(0f, height, 0.25f), 180f),
            new(FloorSocket, new(0f, height, H)), new(FloorSocket, new(0f, height, -H)),
        ]);

    private static IEnumerable<PieceSocket> Beside(int layer, float y) =>
        [new(layer, new(Grid, y, 0f)), new(layer, new(-Grid, y, 0f)), new(layer, new(0f, y, Grid)), new(layer, new(0f, y, -Grid))];

    private static IEnumerable<PieceSocket> Edges(int layer, float y) =>
        [new(layer, new(0f, y, H)), new(layer, new(0f, y, -H)), new(layer, new(H, y, 0f), 90f), new(layer, new(-H, y, 0f), 90f)];

    private static IEnumerable<PieceSocket> Corners(float y) =>
        [new(PillarSocket, new(H, y, H)), new(PillarSocket, new(-H, y, H)), new(PillarSocket, new(H, y, -H)), new(PillarSocket, new(-H, y, -H))];

    /// <summary>A slab rising by <paramref name="rise"/> over the grid along +Z, from the socket's line.</summary>
    private static PieceBlock Slope(float rise, float thickness)
    {
        float run = Grid, length = MathF.Sqrt(run * run + rise * rise);
        float pitch = -MathF.Atan2(rise, run) * Mathx.Rad2Deg;
        return new(new(0f, rise / 2f, run / 2f), new(Grid + 0.1f, thickness, length), pitch);
    }

    /// <summary>Six steps up one storey over the grid, walked on by one hidden slope.</summary>
    private static IEnumerable<PieceBlock> Steps()
    {
        const int n = 6;
        float rise = Storey / n, run = Grid / n;
        for (int i = 0; i < n; i++)
        {
            float top = (i + 1) * rise;
            yield return new(new(0f, top / 2f, -H + run * (i + 0.5f)), new(Grid, top, run), Solid: false);
        }
        float length = MathF.Sqrt(Grid * Grid + Storey * Storey);
        yield return new(new(0f, Storey / 2f, 0f), new(Grid, 0.05f, length), -MathF.Atan2(Storey, Grid) * Mathx.Rad2Deg, Visible: false);
    }
}
