using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>The scene shader: one directional light, ambient, a little specular, distance fog.</summary>
internal sealed class LitShader : IDisposable
{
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
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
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
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int unlit;
        out vec4 finalColor;
        void main() {
            // Untextured draws sample raylib's 1×1 white texture.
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
                float diff = max(dot(n, l), 0.0);
                float shine = pow(max(dot(v, reflect(-l, n)), 0.0), 24.0) * 0.18 * step(0.0, diff);
                rgb = base.rgb * (ambient + diff * lightColor) + shine * lightColor;
            }
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    private readonly int lightDirLoc, lightColorLoc, ambientLoc, viewPosLoc, fogColorLoc, fogRangeLoc, unlitLoc, uvScaleLoc;
    private int unlitValue = -1;
    private Vector2 uvScaleValue = new(float.NaN);

    public unsafe LitShader(bool instanced)
    {
        Shader = LoadShaderFromMemory(instanced ? InstancedVertex : Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile");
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
    }

    public Shader Shader { get; }

    /// <summary>Per-frame values, already in the renderer's (Z-flipped) space.</summary>
    public void SetFrame(SceneEnvironment env, Vector3 viewPos, float fogScale)
    {
        var dir = RenderSpace.Dir(env.LightDirection);
        if (dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        SetShaderValue(Shader, lightDirLoc, Vector3.Normalize(dir), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, lightColorLoc, Rgb(env.LightColor), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambientLoc, Rgb(env.AmbientColor), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, viewPosLoc, viewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColorLoc, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        // An empty fog range (end not past start) means no fog, not fog everywhere.
        var fog = env.FogEnd > env.FogStart ? new Vector2(env.FogStart * fogScale, env.FogEnd * fogScale) : new Vector2(1e9f, 2e9f);
        SetShaderValue(Shader, fogRangeLoc, fog, ShaderUniformDataType.Vec2);
        unlitValue = -1;
        uvScaleValue = new Vector2(float.NaN);
        SetUvScale(Vector2.One);
    }

    /// <summary>Texture repeats per unit of texture coordinate (the renderer's tiling).</summary>
    public void SetUvScale(Vector2 scale)
    {
        if (uvScaleLoc < 0 || scale == uvScaleValue) return;
        uvScaleValue = scale;
        SetShaderValue(Shader, uvScaleLoc, scale, ShaderUniformDataType.Vec2);
    }

    public void SetUnlit(bool unlit)
    {
        int v = unlit ? 1 : 0;
        if (v == unlitValue) return;
        unlitValue = v;
        SetShaderValue(Shader, unlitLoc, v, ShaderUniformDataType.Int);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose() => UnloadShader(Shader);
}
