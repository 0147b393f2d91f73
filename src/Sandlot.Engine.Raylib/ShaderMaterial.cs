using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>A default material drawing with a shader of ours; freeing it leaves the shader to its owner.</summary>
internal static class ShaderMaterial
{
    public static Material Create(Shader shader)
    {
        var material = LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>Frees the material's map array only (never raylib's default shader or white texture).</summary>
    public static unsafe void Free(Material material, Texture2D white)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        UnloadMaterial(material);
    }

    /// <summary>raylib's 1×1 white texture, which a default material starts with.</summary>
    public static unsafe Texture2D White(Material material) => material.Maps[(int)MaterialMapIndex.Albedo].Texture;
}
