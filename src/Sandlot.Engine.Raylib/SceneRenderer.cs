using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// Draws the world's mesh renderers, particles and world labels from the main camera, with the
/// shadows, draw distance and particle share of the world's quality level.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly LitShader shader = new(instanced: false);
    private readonly LitShader instancedShader = new(instanced: true);
    private readonly Material material;
    private readonly Material instancedMaterial;
    private readonly Texture2D white;
    private readonly InstanceBatches instances = new();
    private readonly Primitives primitives = new(coarse: false);
    private readonly Primitives coarse = new(coarse: true);
    private readonly MeshCache meshes = new();
    private readonly TextureCache textures = new();
    private readonly ParticleRenderer particles = new();
    private readonly BlobShadows blobs;
    private readonly ShadowMap shadowMap;
    private readonly List<DrawItem> opaque = [];
    private readonly List<DrawItem> transparent = [];
    private ShadowFrame shadowFrame = ShadowFrame.None;

    private readonly record struct DrawItem(MeshRenderer Renderer, Matrix4x4 World, float Depth, bool Mirrored, bool Coarse);

    public SceneRenderer(EngineLog log)
    {
        blobs = new BlobShadows(log);
        shadowMap = new ShadowMap(log);
        material = ShaderMaterial.Create(shader.Shader);
        instancedMaterial = ShaderMaterial.Create(instancedShader.Shader);
        white = ShaderMaterial.White(material);
    }

    /// <summary>Renderers drawn in the last frame, after culling (for diagnostics and the benchmark).</summary>
    public int DrawnLastFrame { get; private set; }

    public int CulledLastFrame { get; private set; }

    /// <summary>Shadow casters drawn into the last frame's shadow map.</summary>
    public int CastersLastFrame { get; private set; }

    public void Draw(World world, in RenderView view)
    {
        var env = world.Environment;
        var quality = world.Quality.Profile;
        float fogScale = quality.DrawDistance;
        // Past the end of the fog everything is fog-coloured, so nothing there needs drawing.
        float maxDistance = env.FogEnd > env.FogStart && env.FogEnd > 0 ? env.FogEnd * fogScale : float.MaxValue;
        Collect(world, view, maxDistance);

        Rlgl.SetClipPlanes(view.Near, view.Far);
        BeginMode3D(view.Camera);
        shader.SetFrame(env, view.Camera.Position, fogScale, shadowFrame);
        instancedShader.SetFrame(env, view.Camera.Position, fogScale, shadowFrame);
        if (shadowFrame.Radius > 0) shadowMap.Bind();

        foreach (var item in opaque) DrawItemMesh(item);
        instances.Draw(primitives, coarse, instancedMaterial, instancedShader);
        if (quality.Shadows == ShadowKind.Blob) blobs.Draw(world, view);
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            foreach (var item in transparent) DrawItemMesh(item);
        }
        if (shadowFrame.Radius > 0) ShadowMap.Unbind();
        particles.Draw(world, view);
        EndMode3D();

        meshes.EndFrame();
        textures.EndFrame();
    }

    private const float MinPixelRadius = 0.5f;

    /// <summary>Round primitives smaller than this on screen (radius in pixels) use the coarse meshes.</summary>
    private const float CoarseBelowPixels = 16f;

    private void Collect(World world, in RenderView view, float maxDistance)
    {
        float screenHeight = MathF.Max(world.ScreenSize.Y, 1f);
        opaque.Clear();
        transparent.Clear();
        instances.Clear();
        int drawn = 0;
        int culled = 0;
        foreach (var r in world.FindComponents<MeshRenderer>())
        {
            if (!Bounds(r, out var m, out var centre, out float radius)) continue;
            float depth = view.Depth(centre);
            float pixels = radius * view.PixelsPerUnit(depth, screenHeight);
            // Also skip what would cover less than about a pixel.
            if (!view.SphereVisible(centre, radius, maxDistance) || pixels < MinPixelRadius)
            {
                culled++;
                continue;
            }
            bool small = pixels < CoarseBelowPixels;
            drawn++;
            // A negative scale turns the mesh inside out; such draws skip back-face culling.
            bool mirrored = m.GetDeterminant() < 0;
            if (!mirrored && InstanceBatches.Accepts(r)) instances.Add(r, m, small);
            else if (r.Color.A < 0.999f) transparent.Add(new DrawItem(r, m, depth, mirrored, small));
            else opaque.Add(new DrawItem(r, m, 0, mirrored, small));
        }
        DrawnLastFrame = drawn;
        CulledLastFrame = culled;
    }

    /// <summary>World matrix and bounding sphere of a renderer that has something to draw.</summary>
    private bool Bounds(MeshRenderer r, out Matrix4x4 m, out Vector3 centre, out float radius)
    {
        m = default;
        centre = default;
        radius = 0;
        if (r.Color.A <= 0.001f) return false;
        float localRadius;
        if (r.Shape == MeshShape.Custom)
        {
            if (r.Mesh == null) return false;
            localRadius = meshes.RadiusOf(r.Mesh);
        }
        else
        {
            localRadius = Primitives.Radius(r.Shape);
        }
        // Bodies with Rigidbody.Interpolate already show their blended pose in the transform
        // (the world writes it after the frame's physics steps), so drawing needs no extra pass.
        m = r.Transform.WorldMatrix;
        centre = m.Translation;
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(
            new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            new Vector3(m.M21, m.M22, m.M23).LengthSquared()),
            new Vector3(m.M31, m.M32, m.M33).LengthSquared()));
        radius = localRadius * scale;
        return true;
    }

    private bool TryMesh(in DrawItem item, out Mesh mesh)
    {
        var r = item.Renderer;
        if (r.Shape == MeshShape.Custom) return meshes.TryGetMesh(r.Mesh!, out mesh);
        mesh = item.Coarse ? coarse[r.Shape] : primitives[r.Shape];
        return true;
    }

    private void DrawItemMesh(in DrawItem item)
    {
        if (!TryMesh(item, out var mesh)) return;
        var r = item.Renderer;
        shader.SetUnlit(r.Unlit);
        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = RenderSpace.ToRl(r.Color);
        albedo.Texture = r.Texture != null ? textures.Get(r.Texture) : white;
        shader.SetUvScale(r.Texture != null ? r.TextureScale : Vector2.One);
        DrawWith(mesh, material, item);
    }

    private static void DrawWith(Mesh mesh, Material with, in DrawItem item)
    {
        // Game-built meshes may wind either way; the shader lights both sides.
        bool twoSided = item.Mirrored || item.Renderer.Shape is MeshShape.Custom or MeshShape.Plane;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        DrawMesh(mesh, with, RenderSpace.Model(item.World));
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        primitives.Dispose();
        coarse.Dispose();
        shadowMap.Dispose();
        ShaderMaterial.Free(material, white);
        ShaderMaterial.Free(instancedMaterial, white);
        shader.Dispose();
        instancedShader.Dispose();
    }
}
