/*
 * Draws mesh commands with direct Rlgl calls, between the shapes that go through Raylib's batch.
 * Draw calls BeginMeshes at the start of each list; the first DrawMesh to pass its checks then
 * uploads the whole vertex list, and later ones draw ranges of it. ProgramFor picks or compiles
 * the program, falling back to the default when another fails. Buffer and programs are kept from
 * list to list until ReleaseAll calls ReleaseMeshes.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// Mesh commands: the frame's vertices go to the card once, in one buffer; each command is one draw of a
/// range of it with its material's program, its texture and its material's properties as uniforms. Built-in
/// programs by shader name: "UI/Default" and "UI/DefaultGray"; a material with a shader asset compiles that.
/// </summary>
public sealed partial class RaylibRenderer
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const string GrayShaderName = "UI/DefaultGray";

    private uint vao, vbo;
    private int vboCapacity;
    private bool verticesUploaded;
    private UiProgram? defaultProgram, grayProgram;
    private readonly List<UiProgram> assetPrograms = [];

    /// <summary>Draw calls of mesh batches in the last frame.</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>
    /// Clearing the flag makes the next mesh upload this list's vertices; without it the ranges
    /// would read those of the list drawn before.
    /// </summary>
    private void BeginMeshes()
    {
        verticesUploaded = false;
        MeshDrawCalls = 0;
    }

    private unsafe void DrawMesh(RenderList list, in DrawCommand c)
    {
        // Untextured meshes sample Raylib's default texture; a destroyed texture or one without
        // pixels gives 0, and the mesh is skipped.
        var texture = c.Texture is null ? Rlgl.GetTextureIdDefault() : Uploaded(c.Texture)?.Id ?? 0;
        if (texture == 0 || c.Count <= 0) return;
        if (!verticesUploaded) UploadVertices(list.Vertices);
        var program = ProgramFor(c.Material);
        if (program is null) return;

        // What was drawn before through Raylib's own batch comes first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program.Shader.Id);
        // Modelview is applied first, then projection; both are read at each draw, so they match
        // the window or target being drawn to.
        Rlgl.SetUniformMatrix(program.Mvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        var slot = 0;
        if (program.Texture0 >= 0) Rlgl.SetUniform(program.Texture0, &slot, (int)ShaderUniformDataType.Int, 1);
        if (program.TexelSize >= 0 && c.Texture is { Width: > 0, Height: > 0 } t)
        {
            // A 256x128 texture gives (0.00390625, 0.0078125, 256, 128): the size of one texel,
            // then that of the texture.
            var texel = new System.Numerics.Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height);
            Rlgl.SetUniform(program.TexelSize, &texel, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (c.Material is { } m) SetProperties(program, m);
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArray(c.First, c.Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        MeshDrawCalls++;
    }

    /// <summary>
    /// Uniforms go to the program enabled at the time, so DrawMesh calls this after EnableShader;
    /// properties the program has no location for are passed over.
    /// </summary>
    private static unsafe void SetProperties(UiProgram program, Material m)
    {
        var floats = m.EnumerateFloats();
        while (floats.MoveNext())
        {
            var loc = program.Location(floats.Current.Key);
            if (loc < 0) continue;
            var v = floats.Current.Value;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }
        var colors = m.EnumerateColors();
        while (colors.MoveNext())
        {
            var loc = program.Location(colors.Current.Key);
            if (loc < 0) continue;
            var c = colors.Current.Value;
            var v = new System.Numerics.Vector4(c.R, c.G, c.B, c.A);
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private UiProgram? ProgramFor(Material? m)
    {
        // Compiled before the material is looked at, because every fallback below returns it.
        defaultProgram ??= UiProgram.Compile(this, null, UiShaders.DefaultFragment, "UI/Default")
            ?? throw new InvalidOperationException("The default UI shader did not compile.");
        if (m is null) return defaultProgram;
        if (m.Shader is { IsDestroyed: false } asset)
        {
            if (asset.BackendHandle is UiProgram own && own.Owner == this && !own.Released) return own;
            if (asset.BackendHandle is FailedProgram) return defaultProgram;
            // A handle that gets this far is a released program, another renderer's, or of some
            // other type; it is disposed before being replaced.
            asset.BackendHandle?.Dispose();
            var compiled = UiProgram.Compile(this, asset.VertexSource, asset.FragmentSource, asset.Name);
            if (compiled is null)
            {
                asset.BackendHandle = new FailedProgram();
                return defaultProgram;
            }
            asset.BackendHandle = compiled;
            assetPrograms.Add(compiled);
            return compiled;
        }
        if (m.ShaderName == GrayShaderName)
            return grayProgram ??= UiProgram.Compile(this, null, UiShaders.GrayFragment, GrayShaderName) ?? defaultProgram;
        return defaultProgram;
    }

    /// <summary>Marks a shader asset the driver refused, so it is not compiled again every frame.</summary>
    private sealed class FailedProgram : IDisposable
    {
        public void Dispose() { }
    }

    private unsafe void UploadVertices(ReadOnlySpan<ScreenVertex> vertices)
    {
        verticesUploaded = true;
        // Growth at least doubles the room: from nothing, 20,000 vertices get 20,000, and 25,000
        // after that get 40,000.
        if (vertices.Length > vboCapacity) CreateBuffer(Math.Max(vertices.Length, Math.Max(16_384, vboCapacity * 2)));
        fixed (ScreenVertex* p = vertices)
            Rlgl.UpdateVertexBuffer(vbo, p, vertices.Length * ScreenVertex.SizeInBytes, 0);
    }

    private unsafe void CreateBuffer(int capacity)
    {
        ReleaseBuffer();
        vao = Rlgl.LoadVertexArray();
        // The array must be bound before the attributes are set: it records them with the buffer
        // bound at that moment, so a new buffer needs a new array.
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, capacity * ScreenVertex.SizeInBytes, true);
        const int stride = ScreenVertex.SizeInBytes;
        Attribute(0, 2, GlFloat, false, stride, 0);
        // Four bytes from offset 8, normalised so that 255 reaches the shader as 1; the next field
        // starts at 12.
        Attribute(3, 4, GlUnsignedByte, true, stride, 8);
        Attribute(1, 2, GlFloat, false, stride, 12);
        Attribute(5, 2, GlFloat, false, stride, 20);
        Attribute(4, 2, GlFloat, false, stride, 28);
        Rlgl.DisableVertexArray();
        vboCapacity = capacity;
    }

    private static void Attribute(uint index, int size, int type, bool normalised, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    /// <summary>
    /// Zeroing the ids and the capacity makes a second call do nothing and the next upload build a
    /// new buffer.
    /// </summary>
    private void ReleaseBuffer()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vao = vbo = 0;
        vboCapacity = 0;
    }

    /// <summary>Frees the programs and the vertex buffer while the context is still there.</summary>
    private void ReleaseMeshes()
    {
        ReleaseBuffer();
        defaultProgram?.Dispose();
        // When the gray shader did not compile, both fields hold the same program, which is to be
        // disposed once.
        if (grayProgram != defaultProgram) grayProgram?.Dispose();
        defaultProgram = grayProgram = null;
        foreach (var p in assetPrograms) p.Dispose();
        assetPrograms.Clear();
    }
}
