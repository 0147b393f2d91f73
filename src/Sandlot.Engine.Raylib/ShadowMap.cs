using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// Depth of the scene as the directional light sees it, over a square around the viewer. The scene
/// shader compares against it to put shadows on every surface. The square moves in whole texels,
/// so shadow edges stay still while the camera moves.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>How far behind the covered square's centre the light's camera sits, in units.</summary>
    private const float LightBack = 80f;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Pinned like the lit instanced shader's (left free, the matrix would land on slots 1-4).
    // Row 3 of each matrix carries a colour, which depth ignores.
    private const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly EngineLog log;
    private readonly Shader depthShader, depthInstancedShader;
    private readonly Texture2D white;
    private RenderTexture2D target;
    private int size;
    private bool broken;
    private Matrix4x4 lightViewProjection;

    public ShadowMap(EngineLog log)
    {
        this.log = log;
        depthShader = LoadShaderFromMemory(DepthVertex, DepthFragment);
        depthInstancedShader = LoadShaderFromMemory(DepthInstancedVertex, DepthFragment);
        if (!IsShaderValid(depthShader) || !IsShaderValid(depthInstancedShader)) throw new InvalidOperationException("the shadow shaders did not compile");
        depthInstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthInstancedShader, "instanceTransform");
        Depth = ShaderMaterial.Create(depthShader);
        DepthInstanced = ShaderMaterial.Create(depthInstancedShader);
        white = ShaderMaterial.White(Depth);
    }

    public Material Depth { get; }
    public Material DepthInstanced { get; }

    /// <summary>
    /// Starts drawing casters into a <paramref name="mapSize"/>² map covering a square of side
    /// <paramref name="range"/> around <paramref name="centre"/> (render space). False when no map
    /// can be made here; the caller then draws without shadows.
    /// </summary>
    public bool Begin(int mapSize, Vector3 centre, Vector3 lightDir, float range)
    {
        if (broken || !Ensure(mapSize)) return false;
        var up = MathF.Abs(lightDir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(lightDir, up));
        var lightUp = Vector3.Cross(right, lightDir);
        float texel = range / mapSize;
        centre += right * Snap(Vector3.Dot(centre, right), texel) + lightUp * Snap(Vector3.Dot(centre, lightUp), texel);
        var camera = new Camera3D(centre - lightDir * LightBack, centre, lightUp, range, CameraProjection.Orthographic);

        BeginTextureMode(target);
        ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(1f, LightBack * 2f);
        BeginMode3D(camera);
        lightViewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        return true;
    }

    private static float Snap(float along, float texel) => MathF.Floor(along / texel) * texel - along;

    /// <summary>Ends the casters and says how the scene shader should read the map.</summary>
    public ShadowFrame End(int softness, float range)
    {
        EndMode3D();
        EndTextureMode();
        return new ShadowFrame(Math.Max(1, softness), lightViewProjection, 1f / size, 1.5f * range / size);
    }

    /// <summary>Puts the map on the scene shader's shadow unit for the frame's main pass.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
        Rlgl.EnableTexture(target.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void Unbind()
    {
        Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    // A depth texture the shader can sample (raylib's render textures keep depth in a renderbuffer).
    private bool Ensure(int mapSize)
    {
        if (size == mapSize) return true;
        Free();
        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = mapSize;
        target.Texture.Height = mapSize;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(mapSize, mapSize, false);
        target.Depth.Width = mapSize;
        target.Depth.Height = mapSize;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            log.Write($"shadow maps off: a {mapSize}² depth target is not supported here");
            broken = true;
            Free();
            return false;
        }
        size = mapSize;
        return true;
    }

    private void Free()
    {
        if (target.Id == 0) return;
        UnloadRenderTexture(target);
        target = default;
        size = 0;
    }

    public void Dispose()
    {
        Free();
        ShaderMaterial.Free(Depth, white);
        ShaderMaterial.Free(DepthInstanced, white);
        UnloadShader(depthShader);
        UnloadShader(depthInstancedShader);
    }
}
