using System.Numerics;
using Brunela.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Brunela.Desktop;

/// <summary>One compiled variant of the lit shader, its uniform locations and a raylib material using it.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    // raylib's DrawMeshInstanced reads the instance attribute's location from one of these slots,
    // depending on its version: the model-matrix slot, or the one after the bone matrices.
    private const int InstanceSlotOld = (int)ShaderLocationIndex.MatrixModel;
    private const int InstanceSlotNew = (int)ShaderLocationIndex.BoneMatrices + 1;

    private readonly int _locSurface, _locViewPos, _locAmbient, _locLightCount, _locPosKind, _locDirRange, _locColor, _locCone;
    private RlMaterial _material;
    private Vector4 _lastSurface;
    private bool _disposed;

    public LitShader(ILog log, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSource.Vertex(instanced), ShaderSource.Fragment);
        if (!Raylib.IsShaderValid(Shader)) log.Error($"Renderer: the {(instanced ? "batched" : "single")} lit shader did not compile; surfaces will look flat");
        _locSurface = Raylib.GetShaderLocation(Shader, "surface");
        _locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        _locLightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        _locPosKind = Raylib.GetShaderLocation(Shader, "lightPosKind");
        _locDirRange = Raylib.GetShaderLocation(Shader, "lightDirRange");
        _locColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _locCone = Raylib.GetShaderLocation(Shader, "lightCone");
        if (instanced && Shader.Locs != null)
        {
            int loc = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[InstanceSlotOld] = loc;
            Shader.Locs[InstanceSlotNew] = loc;
        }
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
        ResetSurface();
    }

    public Shader Shader { get; }

    public RlMaterial Material => _material;

    public void SetLights(int count, ReadOnlySpan<Vector4> posKind, ReadOnlySpan<Vector4> dirRange, ReadOnlySpan<Vector4> color, ReadOnlySpan<Vector4> cone,
        Vector3 ambient, Vector3 eye)
    {
        Raylib.SetShaderValue(Shader, _locLightCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            SetVec4s(_locPosKind, posKind[..count]);
            SetVec4s(_locDirRange, dirRange[..count]);
            SetVec4s(_locColor, color[..count]);
            SetVec4s(_locCone, cone[..count]);
        }
        Raylib.SetShaderValue(Shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locViewPos, eye, ShaderUniformDataType.Vec3);
        ResetSurface();
    }

    private void SetVec4s(int loc, ReadOnlySpan<Vector4> values)
    {
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>Tiling, emission and the unlit flag; sent only when they differ from the last draw's.</summary>
    public void SetSurface(Vector4 surface)
    {
        if (surface == _lastSurface) return;
        Raylib.SetShaderValue(Shader, _locSurface, surface, ShaderUniformDataType.Vec4);
        _lastSurface = surface;
    }

    private void ResetSurface() => _lastSurface = new Vector4(float.NaN); // NaN equals nothing: the next draw sends it

    public void SetTexture(Texture2D texture, Raylib_cs.Color color)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Only the maps array is ours to free here: the textures belong to the cache.
        Raylib.MemFree(_material.Maps);
        _material.Maps = null;
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
    }
}
