using System.Numerics;
using Brunela.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Brunela.Desktop;

/// <summary>The lights of one frame, in the shader's layout (see <see cref="ShaderSource"/>).</summary>
internal sealed class FrameLights
{
    public readonly Vector4[] PosKind = new Vector4[ShaderSource.MaxLights];
    public readonly Vector4[] DirRange = new Vector4[ShaderSource.MaxLights];
    public readonly Vector4[] Color = new Vector4[ShaderSource.MaxLights];
    public readonly Vector4[] Cone = new Vector4[ShaderSource.MaxLights];
    public int Count;
    public Vector3 Ambient;
    public Vector3 Eye;
    /// <summary>Changes every frame, so a shader knows its frame uniforms are stale.</summary>
    public int Stamp;
}

/// <summary>One compiled variant of the lit shader, its uniform locations and a raylib material using it.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    // raylib's DrawMeshInstanced (the library's instancing, see Renderer3D) reads the instance
    // attribute's location from one of these slots, depending on its version: the model-matrix
    // slot, or the one after the bone matrices.
    private const int InstanceSlotOld = (int)ShaderLocationIndex.MatrixModel;
    private const int InstanceSlotNew = (int)ShaderLocationIndex.BoneMatrices + 1;

    private readonly int _locSurface, _locViewPos, _locAmbient, _locLightCount, _locPosKind, _locDirRange, _locColor, _locCone;
    private readonly Vector4[] _posKind = new Vector4[ShaderSource.MaxLights];
    private readonly Vector4[] _dirRange = new Vector4[ShaderSource.MaxLights];
    private readonly Vector4[] _color = new Vector4[ShaderSource.MaxLights];
    private readonly Vector4[] _cone = new Vector4[ShaderSource.MaxLights];
    private RlMaterial _material;
    private Vector4 _lastSurface;
    private int _frameStamp = -1;
    private int _lastMask = -1;
    private bool _disposed;

    public LitShader(ILog log, bool instanced, int lights, bool matte)
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSource.Vertex(instanced), ShaderSource.Fragment(lights, matte));
        if (!Raylib.IsShaderValid(Shader))
            log.Error($"Renderer: a lit shader ({(instanced ? "batched" : "single")}, {(lights < 0 ? "many" : lights.ToString(System.Globalization.CultureInfo.InvariantCulture))} lights{(matte ? ", matte" : "")}) did not compile; surfaces will look flat");
        _locSurface = Raylib.GetShaderLocation(Shader, "surface");
        _locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        _locLightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        _locPosKind = Raylib.GetShaderLocation(Shader, "lightPosKind");
        _locDirRange = Raylib.GetShaderLocation(Shader, "lightDirRange");
        _locColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _locCone = Raylib.GetShaderLocation(Shader, "lightCone");
        InstanceLocation = instanced ? Raylib.GetShaderLocationAttrib(Shader, "instanceTransform") : -1;
        if (Shader.Locs != null)
        {
            if (instanced)
            {
                Shader.Locs[InstanceSlotOld] = InstanceLocation;
                Shader.Locs[InstanceSlotNew] = InstanceLocation;
            }
            MvpLocation = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            TextureLocation = Shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        }
        else
        {
            MvpLocation = TextureLocation = -1;
        }
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
        _lastSurface = new Vector4(float.NaN);
    }

    public Shader Shader { get; }

    /// <summary>The first of the four attribute locations of the instance matrix (batched variants; -1 otherwise).</summary>
    public int InstanceLocation { get; }

    /// <summary>Locations of <c>mvp</c> and of the <c>texture0</c> sampler, or -1.</summary>
    public int MvpLocation { get; }
    public int TextureLocation { get; }

    public RlMaterial Material => _material;

    /// <summary>
    /// Sends the frame's ambient light and eye (once a frame) and the lights in <paramref name="mask"/>
    /// (bit i for light i; only when they differ from this shader's last draw).
    /// </summary>
    public void SetLights(FrameLights frame, int mask)
    {
        if (_frameStamp != frame.Stamp)
        {
            _frameStamp = frame.Stamp;
            _lastMask = -1;
            _lastSurface = new Vector4(float.NaN); // NaN equals nothing: the next draw sends it
            Raylib.SetShaderValue(Shader, _locAmbient, frame.Ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _locViewPos, frame.Eye, ShaderUniformDataType.Vec3);
        }
        if (mask == _lastMask) return;
        _lastMask = mask;
        int n = 0;
        for (int i = 0; i < frame.Count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _posKind[n] = frame.PosKind[i];
            _dirRange[n] = frame.DirRange[i];
            _color[n] = frame.Color[i];
            _cone[n] = frame.Cone[i];
            n++;
        }
        if (_locLightCount >= 0) Raylib.SetShaderValue(Shader, _locLightCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        SetVec4s(_locPosKind, _posKind.AsSpan(0, n));
        SetVec4s(_locDirRange, _dirRange.AsSpan(0, n));
        SetVec4s(_locColor, _color.AsSpan(0, n));
        SetVec4s(_locCone, _cone.AsSpan(0, n));
    }

    private void SetVec4s(int loc, ReadOnlySpan<Vector4> values)
    {
        if (loc < 0) return;
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>Tiling, emission and the unlit flag; sent only when they differ from the last draw's.</summary>
    public void SetSurface(Vector4 surface)
    {
        if (surface == _lastSurface) return;
        Raylib.SetShaderValue(Shader, _locSurface, surface, ShaderUniformDataType.Vec4);
        _lastSurface = surface;
    }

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

/// <summary>
/// The variants of the lit shader, compiled on first use: by instancing, matte or not, and the
/// number of lights a draw gets (up to <see cref="ShaderSource.MaxUnrolled"/> unrolled, more in a loop).
/// </summary>
internal sealed class LitShaders : IDisposable
{
    private const int Counts = ShaderSource.MaxUnrolled + 2; // 0..MaxUnrolled, then the loop
    private readonly LitShader?[] _variants = new LitShader?[2 * 2 * Counts];
    private readonly ILog _log;

    public LitShaders(ILog log) => _log = log;

    /// <summary>Variants compiled so far.</summary>
    public int Compiled { get; private set; }

    public LitShader Get(bool instanced, bool matte, int lights)
    {
        int slot = lights > ShaderSource.MaxUnrolled ? Counts - 1 : Math.Max(0, lights);
        int index = ((instanced ? 1 : 0) * 2 + (matte ? 1 : 0)) * Counts + slot;
        var s = _variants[index];
        if (s != null) return s;
        s = new LitShader(_log, instanced, slot == Counts - 1 ? ShaderSource.Looping : slot, matte);
        _variants[index] = s;
        Compiled++;
        return s;
    }

    public void Dispose()
    {
        foreach (var s in _variants) s?.Dispose();
        Array.Clear(_variants);
    }
}
