using System.Numerics;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// Instanced draws from one GPU vertex buffer kept for the renderer's life. A frame's batches
/// stage their instance matrices here in draw order; <see cref="Upload"/> sends them in one
/// update before the first draw, and each <see cref="Draw"/> points the shader's instance
/// attribute at its own range of the buffer. The buffer grows by doubling when a frame needs more
/// and is never shrunk, so steady frames neither allocate nor create GPU objects (raylib's own
/// instanced draw makes, fills and deletes a buffer on every call). Needs the window's GL context
/// and its thread, for drawing and for <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    /// <summary>Bytes per instance: one 4×4 float matrix, in GL's column order.</summary>
    public const int Stride = 64;

    private const int GlFloat = 0x1406;
    private const int MinCapacity = 256;

    private Matrix4x4[] _staged = new Matrix4x4[MinCapacity];
    private int _count;
    private uint _vbo;
    private int _capacity; // instances the GPU buffer holds
    private bool _bound;
    private bool _disposed;

    /// <summary>Instances the GPU buffer holds now (0 before the first upload).</summary>
    public int Capacity => _capacity;

    /// <summary>Instances staged for this frame.</summary>
    public int Count => _count;

    /// <summary>Starts a frame with nothing staged.</summary>
    public void Clear() => _count = 0;

    /// <summary>Stages instances after those already staged; returns the index of the first.</summary>
    public int Add(ReadOnlySpan<Matrix4x4> instances)
    {
        int first = _count;
        int need = first + instances.Length;
        if (need > _staged.Length) Array.Resize(ref _staged, Grown(_staged.Length, need));
        instances.CopyTo(_staged.AsSpan(first));
        _count = need;
        return first;
    }

    /// <summary>Sends the staged instances to the GPU, first growing the buffer if they do not fit.</summary>
    public void Upload()
    {
        if (_count == 0 || _disposed) return;
        if (_count > _capacity)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _capacity = Grown(Math.Max(_capacity, MinCapacity), _count);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Stride, true);
        }
        fixed (Matrix4x4* p = _staged) Rlgl.UpdateVertexBuffer(_vbo, p, _count * Stride, 0);
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of the mesh from the uploaded ones, starting at
    /// <paramref name="first"/>, with the shader, its <c>mvp</c> and the texture in unit 0 (what
    /// the batched shader reads besides the uniforms <see cref="LitShader"/> sets). The instance
    /// attributes are switched off on the mesh's vertex array again afterwards, so the mesh draws
    /// one by one as before. Call <see cref="EndDraws"/> after the last.
    /// </summary>
    public void Draw(in Mesh mesh, LitShader shader, uint texture, in Matrix4x4 mvp, int first, int count)
    {
        if (count <= 0 || _vbo == 0 || first < 0 || first + count > _count) return;
        _bound = true;
        Rlgl.EnableShader(shader.Shader.Id);
        if (shader.MvpLocation >= 0) Rlgl.SetUniformMatrix(shader.MvpLocation, mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        if (shader.TextureLocation >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(shader.TextureLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        int loc = shader.InstanceLocation;
        if (loc >= 0)
        {
            Rlgl.EnableVertexBuffer(_vbo);
            for (uint i = 0; i < 4; i++)
            {
                uint at = (uint)loc + i;
                Rlgl.EnableVertexAttribute(at);
                Rlgl.SetVertexAttribute(at, 4, GlFloat, false, Stride, first * Stride + (int)i * 16);
                Rlgl.SetVertexAttributeDivisor(at, 1);
            }
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        if (loc >= 0)
        {
            for (uint i = 0; i < 4; i++)
            {
                uint at = (uint)loc + i;
                Rlgl.SetVertexAttributeDivisor(at, 0);
                Rlgl.DisableVertexAttribute(at);
            }
        }
    }

    /// <summary>Unbinds what the draws bound: vertex array, buffers, texture and shader.</summary>
    public void EndDraws()
    {
        if (!_bound) return;
        _bound = false;
        // The vertex array first: unbinding the element buffer while it is bound would detach it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private static int Grown(int size, int need)
    {
        long n = Math.Max(1, size);
        while (n < need) n *= 2;
        return (int)Math.Min(n, int.MaxValue / Stride);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _capacity = 0;
    }
}
