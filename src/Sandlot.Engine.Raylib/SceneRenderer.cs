using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>Draws the world's mesh renderers, particles and world labels from the main camera.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader shader = new(instanced: false);
    private readonly InstanceBatches instances = new();
    private readonly Primitives primitives = new(coarse: false);
    private readonly Primitives coarse = new(coarse: true);
    private readonly MeshCache meshes = new();
    private readonly TextureCache textures = new();
    private Material material;
    private readonly ParticleRenderer particles = new();
    private readonly BlobShadows shadows;
    private readonly List<DrawItem> opaque = [];
    private readonly List<DrawItem> transparent = [];

    private readonly record struct DrawItem(MeshRenderer Renderer, Matrix4x4 World, float Depth, bool Mirrored, bool Coarse);

    public SceneRenderer(EngineLog log)
    {
        shadows = new BlobShadows(log);
        material = LoadMaterialDefault();
        material.Shader = shader.Shader;
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    // raylib's 1×1 white texture, which the default material starts with.
    private readonly Texture2D white;

    /// <summary>Renderers drawn in the last frame, after culling (for diagnostics and the benchmark).</summary>
    public int DrawnLastFrame { get; private set; }

    public int CulledLastFrame { get; private set; }

    public void Draw(World world, in RenderView view)
    {
        var env = world.Environment;
        float fogScale = DrawDistanceScale(world.Quality.Level);
        // Past the end of the fog everything is fog-coloured, so nothing there needs drawing.
        float maxDistance = env.FogEnd > env.FogStart && env.FogEnd > 0 ? env.FogEnd * fogScale : float.MaxValue;
        Collect(world, view, maxDistance);

        Rlgl.SetClipPlanes(view.Near, view.Far);
        BeginMode3D(view.Camera);
        shader.SetFrame(env, view.Camera.Position, fogScale);

        foreach (var item in opaque) DrawItemMesh(item);
        instances.Draw(primitives, coarse, env, view.Camera.Position, fogScale);
        if (world.Quality.Level >= 2) shadows.Draw(world, view);
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            foreach (var item in transparent) DrawItemMesh(item);
        }
        particles.Draw(world, view);
        EndMode3D();

        meshes.EndFrame();
        textures.EndFrame();
    }

    /// <summary>Lower quality levels pull the fog, and with it the draw distance, closer.</summary>
    public static float DrawDistanceScale(int qualityLevel) => qualityLevel switch
    {
        <= 0 => 0.5f,
        1 => 0.65f,
        2 => 0.8f,
        _ => 1f,
    };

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
            if (r.Color.A <= 0.001f) continue;
            float localRadius;
            if (r.Shape == MeshShape.Custom)
            {
                if (r.Mesh == null) continue;
                localRadius = meshes.RadiusOf(r.Mesh);
            }
            else
            {
                localRadius = Primitives.Radius(r.Shape);
            }
            // Bodies with Rigidbody.Interpolate already show their blended pose in the transform
            // (the world writes it after the frame's physics steps), so drawing needs no extra pass.
            var m = r.Transform.WorldMatrix;
            var centre = m.Translation;
            float scale = MathF.Sqrt(MathF.Max(MathF.Max(
                new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                new Vector3(m.M21, m.M22, m.M23).LengthSquared()),
                new Vector3(m.M31, m.M32, m.M33).LengthSquared()));
            float radius = localRadius * scale;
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

    private void DrawItemMesh(in DrawItem item)
    {
        var r = item.Renderer;
        Mesh mesh;
        if (r.Shape == MeshShape.Custom)
        {
            if (r.Mesh == null || !meshes.TryGetMesh(r.Mesh, out mesh)) return;
        }
        else
        {
            mesh = item.Coarse ? coarse[r.Shape] : primitives[r.Shape];
        }
        shader.SetUnlit(r.Unlit);
        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = RenderSpace.ToRl(r.Color);
        albedo.Texture = r.Texture != null ? textures.Get(r.Texture) : white;
        shader.SetUvScale(r.Texture != null ? r.TextureScale : Vector2.One);
        // Game-built meshes may wind either way; the shader lights both sides.
        bool twoSided = item.Mirrored || r.Shape is MeshShape.Custom or MeshShape.Plane;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        DrawMesh(mesh, material, RenderSpace.Model(item.World));
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        instances.Dispose();
        meshes.Dispose();
        textures.Dispose();
        primitives.Dispose();
        coarse.Dispose();
        shader.Dispose();
        // The material's shader is ours; free only its map array (never raylib's own white texture).
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        UnloadMaterial(material);
    }
}
