using System.Numerics;
using Raylib_cs;

namespace Trailmark.Platform.Rendering;

/// <summary>Uniform writes into the bound program; a location of −1 (not in the shader) is skipped.</summary>
internal static unsafe class ShaderUniforms
{
    public static void SetMatrix(int loc, Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); // row-vector matrices become GL's column form
    }

    public static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void BindTextureId(int loc, int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        int u = unit;
        Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
    }
}

/// <summary>Writes a material's values and textures into its program (which must be bound).</summary>
internal sealed class MaterialUniforms
{
    private readonly GpuCache _cache;
    private readonly List<(int Loc, uint Id)> _textureBinds = new();

    public MaterialUniforms(GpuCache cache) => _cache = cache;

    public void Set(GpuProgram p, Material mat)
    {
        // Texture ids are all resolved before anything is bound: a first upload binds its texture on the
        // active unit and would otherwise knock out the unit bound just before it.
        _textureBinds.Clear();
        foreach (ShaderProperty prop in mat.Shader.Properties)
        {
            int loc = p.Loc(prop.Name);
            if (loc < 0) continue;
            switch (prop.Kind)
            {
                case ShaderPropertyKind.Float: ShaderUniforms.SetFloat(loc, mat.GetFloat(prop.Name)); break;
                case ShaderPropertyKind.Vector:
                case ShaderPropertyKind.Color: ShaderUniforms.SetVec4(loc, mat.GetVector(prop.Name)); break;
                case ShaderPropertyKind.Texture:
                    Texture? t = mat.GetTexture(prop.Name);
                    _textureBinds.Add((loc, t != null ? _cache.TextureId(t) : _cache.DefaultTexture(prop.DefaultTexture ?? "white")));
                    break;
            }
        }
        // Values the shader does not declare but its source may read.
        foreach (var (name, v) in mat.Floats)
            if (!mat.Shader.HasProperty(name) && p.Loc(name) is var l and >= 0) ShaderUniforms.SetFloat(l, v);
        foreach (var (name, v) in mat.Vectors)
            if (!mat.Shader.HasProperty(name) && p.Loc(name) is var l and >= 0) ShaderUniforms.SetVec4(l, v);
        foreach (var (name, tex) in mat.Textures)
            if (!mat.Shader.HasProperty(name) && p.Loc(name) is var l and >= 0)
                _textureBinds.Add((l, tex != null ? _cache.TextureId(tex) : _cache.DefaultTexture("white")));
        for (int unit = 0; unit < _textureBinds.Count; unit++) ShaderUniforms.BindTextureId(_textureBinds[unit].Loc, unit, _textureBinds[unit].Id);
    }

    /// <summary>Binds one texture (or the named stand-in) to a sampler on the given unit.</summary>
    public void BindTexture(int loc, int unit, Texture? tex, string? fallback) =>
        ShaderUniforms.BindTextureId(loc, unit, tex != null ? _cache.TextureId(tex) : _cache.DefaultTexture(fallback ?? "white"));
}
