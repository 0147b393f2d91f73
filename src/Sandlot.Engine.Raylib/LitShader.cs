/*
 * Compiles the scene's GLSL program with one of two vertex stages, per-draw or instanced, over a
 * shared fragment stage, and feeds its uniforms. The constructor resolves the uniform locations
 * once; SetFrame then has to run before a frame's draws, and SetUnlit and SetUvScale switch state
 * between them. Those two remember the last value sent and skip repeats, a memory that SetFrame
 * resets. ShadowFrame carries the numbers for sampling the shadow map, but the map's texture is
 * not bound here: the caller binds it to ShadowSlot.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// The scene shader: one directional light with an optional shadow map, ambient, a little
/// specular, distance fog.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>Texture unit of the shadow map, clear of the units raylib binds material maps to.</summary>
    public const int ShadowSlot = 10;

    // Where a vertex falls in the shadow map. Pushing the point out along its normal (more on
    // surfaces the light grazes) keeps lit faces from shadowing themselves.
    private const string ShadowVertex = """
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        uniform vec3 lightDir;
        out vec4 fragLight;
        vec4 toLight(vec3 world, vec3 n) {
            float grazing = 1.0 - abs(dot(n, normalize(-lightDir)));
            return lightVP * vec4(world + n * shadowNormalOffset * (0.3 + grazing), 1.0);
        }
        """;

    /// <summary>
    /// One-by-one draws. ShadowVertex is spliced in ahead of main because GLSL needs toLight
    /// declared before its use, and after the header because #version must come first. The normal
    /// is transformed with w = 0, so translation does not affect it. uvScale exists only in this
    /// vertex stage, not in the instanced one.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        """ + ShadowVertex + """

        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = toLight(fragPosition, fragNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Instanced primitives: the per-instance model matrix carries the renderer's colour in its
    // bottom row (unused by an affine transform); normals use the cofactor matrix, which is the
    // inverse transpose up to a scale that normalising removes. The matrix is pinned to slots
    // 8-11: left to the linker it lands on 3-6, and instancing would leave the shared primitive
    // meshes' colour slot pointing at the instance buffer for every later one-by-one draw.
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        """ + ShadowVertex + """

        void main() {
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(tint, 1.0);
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            fragNormal = normalize(cof * vertexNormal);
            fragLight = toLight(fragPosition, fragNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Used with both vertex stages, so their outputs must match its inputs by name and type. In
    /// sunlight, radius 1 loops from -1 to 2 on each axis, 16 samples; with f.x = 0.25 the column
    /// weights are 0.75, 1, 1, 0.25, which sum to 3, hence the division by 3 * 3. The depth bias
    /// grows as light grazes the surface: 0.0005 head on, 0.001 at facing 0.5, nearly 0.002 edge
    /// on. Unlit surfaces skip lighting but still get fog, and fog leaves alpha alone.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int unlit;
        uniform int shadowRadius;
        uniform float shadowTexel;
        out vec4 finalColor;

        // Share of the light that reaches this point: the map compared over a (2r+1)^2 block of
        // texels around it, with the outer row and column weighted by where the point falls
        // between texels (a bilinear filter over the comparisons), which gives a soft edge with
        // no texel steps. Outside the map everything is lit.
        float sunlight(float facing) {
            if (shadowRadius == 0) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.002 * (1.0 - facing), 0.0005);
            float size = 1.0 / shadowTexel;
            vec2 t = p.xy * size - 0.5;
            vec2 base = floor(t);
            vec2 f = t - base;
            float lit = 0.0;
            for (int x = -shadowRadius; x <= shadowRadius + 1; x++) {
                float wx = x == -shadowRadius ? 1.0 - f.x : (x == shadowRadius + 1 ? f.x : 1.0);
                for (int y = -shadowRadius; y <= shadowRadius + 1; y++) {
                    float wy = y == -shadowRadius ? 1.0 - f.y : (y == shadowRadius + 1 ? f.y : 1.0);
                    float stored = texture(shadowMap, (base + vec2(x, y) + 0.5) * shadowTexel).r;
                    lit += wx * wy * (p.z - bias > stored ? 0.0 : 1.0);
                }
            }
            float side = float(2 * shadowRadius + 1);
            return lit / (side * side);
        }

        void main() {
            // Untextured draws sample raylib's 1x1 white texture.
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 rgb = base.rgb;
            if (unlit == 0) {
                vec3 n = normalize(fragNormal);
                vec3 v = toEye / max(dist, 1e-4);
                // Two-sided: thin meshes and open shapes are lit from whichever side is seen.
                if (dot(n, v) < 0.0) n = -n;
                vec3 l = normalize(-lightDir);
                float facing = dot(n, l);
                float diff = max(facing, 0.0);
                float sun = diff > 0.0 ? sunlight(facing) : 1.0;
                float shine = pow(max(dot(v, reflect(-l, n)), 0.0), 24.0) * 0.18 * step(0.0, diff);
                rgb = base.rgb * (ambient + diff * sun * lightColor) + shine * sun * lightColor;
            }
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    /// <summary>
    /// A location is -1 when the linked program lacks that uniform, as with uvScale in the
    /// instanced variant.
    /// </summary>
    private readonly int lightDirLoc, lightColorLoc, ambientLoc, viewPosLoc, fogColorLoc, fogRangeLoc, unlitLoc, uvScaleLoc;
    private readonly int lightVpLoc, shadowMapLoc, shadowRadiusLoc, shadowTexelLoc, shadowOffsetLoc;
    /// <summary>
    /// Last value sent to the GPU; -1 matches neither 0 nor 1, so the next SetUnlit is certain to
    /// upload.
    /// </summary>
    private int unlitValue = -1;
    /// <summary>
    /// NaN compares unequal to everything, itself included, so the first SetUvScale cannot be
    /// mistaken for a repeat.
    /// </summary>
    private Vector2 uvScaleValue = new(float.NaN);

    /// <summary>
    /// Needs an open raylib window, since compiling and querying locations go through its GL
    /// context.
    /// </summary>
    public unsafe LitShader(bool instanced)
    {
        Shader = LoadShaderFromMemory(instanced ? InstancedVertex : Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile");
        // Shader is a get-only property returning a struct copy, but Locs is a pointer to native
        // memory, so this write reaches the table that raylib reads when drawing.
        if (instanced)
        {
            // raylib 5.5 feeds instance matrices to the attribute at the model-matrix slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        lightDirLoc = GetShaderLocation(Shader, "lightDir");
        lightColorLoc = GetShaderLocation(Shader, "lightColor");
        ambientLoc = GetShaderLocation(Shader, "ambient");
        viewPosLoc = GetShaderLocation(Shader, "viewPos");
        fogColorLoc = GetShaderLocation(Shader, "fogColor");
        fogRangeLoc = GetShaderLocation(Shader, "fogRange");
        unlitLoc = GetShaderLocation(Shader, "unlit");
        uvScaleLoc = GetShaderLocation(Shader, "uvScale");
        lightVpLoc = GetShaderLocation(Shader, "lightVP");
        shadowMapLoc = GetShaderLocation(Shader, "shadowMap");
        shadowRadiusLoc = GetShaderLocation(Shader, "shadowRadius");
        shadowTexelLoc = GetShaderLocation(Shader, "shadowTexel");
        shadowOffsetLoc = GetShaderLocation(Shader, "shadowNormalOffset");
        // A sampler uniform holds a texture unit number and keeps it for the life of the program,
        // so setting it once is enough.
        SetShaderValue(Shader, shadowMapLoc, ShadowSlot, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Copies of this struct, such as one placed in a material, share the same GPU program and
    /// location table, so none may be used after Dispose.
    /// </summary>
    public Shader Shader { get; }

    /// <summary>Per-frame values, already in the renderer's (Z-flipped) space.</summary>
    public void SetFrame(SceneEnvironment env, Vector3 viewPos, float fogScale, in ShadowFrame shadows)
    {
        // The direction is flipped into render space by LightDirection, whereas viewPos is sent as
        // given and must already be there: the shader subtracts fragment positions from it.
        SetShaderValue(Shader, lightDirLoc, LightDirection(env), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, lightColorLoc, Rgb(env.LightColor), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambientLoc, Rgb(env.AmbientColor), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, viewPosLoc, viewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColorLoc, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        // An empty fog range (end not past start) means no fog, not fog everywhere.
        var fog = env.FogEnd > env.FogStart ? new Vector2(env.FogStart * fogScale, env.FogEnd * fogScale) : new Vector2(1e9f, 2e9f);
        SetShaderValue(Shader, fogRangeLoc, fog, ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, shadowRadiusLoc, shadows.Radius, ShaderUniformDataType.Int);
        // At radius 0 sunlight returns before reading the map or fragLight, so leftover matrix,
        // texel and offset values from an earlier frame do not matter.
        if (shadows.Radius > 0)
        {
            SetShaderValueMatrix(Shader, lightVpLoc, shadows.LightViewProjection);
            SetShaderValue(Shader, shadowTexelLoc, shadows.Texel, ShaderUniformDataType.Float);
            SetShaderValue(Shader, shadowOffsetLoc, shadows.NormalOffset, ShaderUniformDataType.Float);
        }
        // Forgetting both values forces fresh uploads. Tiling is set back to 1 at once, but unlit
        // is not: the GPU keeps its previous setting until SetUnlit is called.
        unlitValue = -1;
        uvScaleValue = new Vector2(float.NaN);
        SetUvScale(Vector2.One);
    }

    /// <summary>The direction sunlight travels, in render space, never zero.</summary>
    public static Vector3 LightDirection(SceneEnvironment env)
    {
        // A vector shorter than 0.0001 counts as no direction and becomes straight down;
        // normalising a zero vector would give NaN and spoil the lighting.
        var dir = RenderSpace.Dir(env.LightDirection);
        return dir.LengthSquared() < 1e-8f ? -Vector3.UnitY : Vector3.Normalize(dir);
    }

    /// <summary>
    /// Call before the draw it should affect; repeats cost no GPU call, so it can be called per
    /// draw or group.
    /// </summary>
    public void SetUnlit(bool unlit)
    {
        int v = unlit ? 1 : 0;
        if (v == unlitValue) return;
        unlitValue = v;
        SetShaderValue(Shader, unlitLoc, v, ShaderUniformDataType.Int);
    }

    /// <summary>Texture repeats per unit of texture coordinate (the renderer's tiling).</summary>
    public void SetUvScale(Vector2 scale)
    {
        // The instanced program has no uvScale uniform, so there the call does nothing.
        if (uvScaleLoc < 0 || scale == uvScaleValue) return;
        uvScaleValue = scale;
        SetShaderValue(Shader, uvScaleLoc, scale, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Drops alpha, which the vec3 uniforms have no room for.
    /// </summary>
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Frees the program and its location table; the shadow map belongs to whoever made it.
    /// </summary>
    public void Dispose() => UnloadShader(Shader);
}

/// <summary>The frame's shadow map as the scene shader samples it; a radius of 0 means no map.</summary>
internal readonly record struct ShadowFrame(int Radius, Matrix4x4 LightViewProjection, float Texel, float NormalOffset)
{
    /// <summary>
    /// Only the radius counts here: 0 makes SetFrame skip the other three values.
    /// </summary>
    public static readonly ShadowFrame None = new(0, Matrix4x4.Identity, 0f, 0f);
}
