/*
 * Bakes a triangle mesh into world-scaled vertices and hands the collider one Jitter shape per
 * triangle.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sandlot.Engine;

/// <summary>A static triangle mesh (terrain, ramps); one-sided, so triangles must wind upwards/outwards.</summary>
public sealed class MeshCollider : Collider
{
    private MeshData? mesh;

    public MeshData? Mesh
    {
        get => mesh;
        set { if (mesh != value) { mesh = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (mesh == null || mesh.Indices.Length == 0) return;
        var verts = new Vector3[mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            // Center is added before scaling, so it is in mesh units: with Center (0,1,0), scale 2
            // and no rotation, a vertex at zero lands at offset + (0,2,0).
            verts[i] = offset + Vector3.Transform((mesh.Vertices[i] + Center) * scale, rotation);
        }
        var tm = TriangleMesh.Create<Vector3>(verts, mesh.Indices, ignoreDegenerated: true);
        // Counts the built triangles, since degenerate ones were dropped.
        for (int i = 0; i < tm.Indices.Length; i++) into.Add(new ColliderTriangle(this, tm, i));
    }
}
