using System.Numerics;
using Raylib_cs;
using EngineColor = FrontierSiege.Engine.Rendering.Color;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Collects the mesh draws of one pass and issues them as instanced draws through rlgl: every draw brings its
/// model matrix, normal matrix and colour as instance data, uploaded once per pass. Opaque passes are sorted
/// so that draws of one program, mesh, texture, shading and side draw as one call; blended passes keep their
/// order and draw one by one. A software renderer pays as much for a draw call as for a small mesh's vertices,
/// so this is what keeps hundreds of objects fast there; a GPU does not mind either way.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    // Per instance: the model matrix's four columns, the normal matrix's three columns padded to four floats, the colour.
    private const int FloatsPerInstance = 32;
    private const int Stride = FloatsPerInstance * sizeof(float);
    private const int NormalOffset = 16 * sizeof(float);
    private const int ColorOffset = 28 * sizeof(float);
    private const int ColorAttribute = 3;
    private const int FloatType = 0x1406;

    // A buffer is written again only after the passes of a few frames: the renderer may still read the last ones.
    private const int RingSize = 8;

    // A software renderer fills pixels only once it is handed the draws, and this thread shades their vertices first:
    // a big pass is handed over in pieces of about equal triangles, so the renderer's threads fill the first
    // pieces (the sky and the big ground and walls among them) while this thread shades the rest. Each piece
    // costs the renderer a pass over the screen's tiles, so small passes, quick to shade, go whole.
    private const int Pieces = 3;
    private const int SplitTriangles = 9000;

    private static readonly Comparison<Item> ByGroup = static (a, b) =>
    {
        // Compared as numbers: an enum's own CompareTo boxes both sides.
        int order = ((int)a.Mode).CompareTo((int)b.Mode);
        if (order == 0)
        {
            order = ((int)a.Mesh.Layout).CompareTo((int)b.Mesh.Layout);
        }

        if (order == 0)
        {
            order = a.Mesh.Id.CompareTo(b.Mesh.Id);
        }

        if (order == 0)
        {
            order = a.Texture.CompareTo(b.Texture);
        }

        return order != 0 ? order : a.Mirrored.CompareTo(b.Mirrored);
    };

    private readonly LitShader shader;
    private readonly uint[] buffers = new uint[RingSize];
    private readonly int[] capacities = new int[RingSize];
    private Item[] items = new Item[256];
    private float[] data = new float[256 * FloatsPerInstance];
    private int count;

    /// <summary>The triangles of the pass's draws, one instance each, summed as they are added.</summary>
    private int passTriangles;
    private int next;
    private uint buffer;
    private Matrix4x4 viewProjection;

    public MeshBatch(LitShader shader)
    {
        this.shader = shader;
    }

    /// <summary>Draw calls issued since <see cref="ResetCounts"/>.</summary>
    public int Calls { get; private set; }

    /// <summary>Triangles drawn since <see cref="ResetCounts"/>, every instance counted.</summary>
    public int Triangles { get; private set; }

    public void ResetCounts()
    {
        Calls = 0;
        Triangles = 0;
    }

    /// <summary>Starts a pass under the view and projection that BeginMode3D set.</summary>
    public void Begin()
    {
        count = 0;
        passTriangles = 0;

        // rlgl keeps matrices laid out for column vectors; System.Numerics multiplies row vectors.
        viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
    }

    /// <summary>Adds a draw; <paramref name="model"/> is in raylib's frame, System.Numerics layout. Returns its index in the pass.</summary>
    public int Add(GpuMesh mesh, uint texture, ShadeMode mode, bool mirrored, in Matrix4x4 model, EngineColor color)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }

        items[count] = new Item(mesh, texture, mode, mirrored, model, color.ToVector4());
        passTriangles += mesh.TriangleCount;
        return count++;
    }

    /// <summary>Uploads the pass's instance data, first grouping the draws when <paramref name="group"/>.</summary>
    public void Upload(bool group)
    {
        if (count == 0)
        {
            return;
        }

        if (group)
        {
            items.AsSpan(0, count).Sort(ByGroup);
        }

        if (data.Length < count * FloatsPerInstance)
        {
            data = new float[count * 2 * FloatsPerInstance];
        }

        for (int i = 0; i < count; i++)
        {
            Write(items[i], data.AsSpan(i * FloatsPerInstance, FloatsPerInstance));
        }

        int bytes = count * Stride;
        buffer = buffers[next];
        fixed (float* source = data)
        {
            if (capacities[next] < bytes)
            {
                if (buffer != 0)
                {
                    Rlgl.UnloadVertexBuffer(buffer);
                }

                capacities[next] = bytes * 2;
                buffer = Rlgl.LoadVertexBuffer(null, capacities[next], true);
                buffers[next] = buffer;
            }

            Rlgl.UpdateVertexBuffer(buffer, source, bytes, 0);
        }

        next = (next + 1) % RingSize;
    }

    /// <summary>
    /// Draws every uploaded draw, one call per group of equal mesh, texture, shading and side; a pass of many
    /// triangles is handed to the renderer in pieces as it goes.
    /// </summary>
    public void DrawAll()
    {
        int total = passTriangles;
        int start = Triangles;
        int handed = 0;
        int first = 0;
        while (first < count)
        {
            int end = first + 1;
            while (end < count && ByGroup(items[first], items[end]) == 0)
            {
                end++;
            }

            DrawRange(first, end - first);
            if (total >= SplitTriangles && handed < Pieces - 1 && (long)(Triangles - start) * Pieces >= (long)total * (handed + 1))
            {
                RendererFlush.Run();
                handed++;
            }

            first = end;
        }
    }

    /// <summary>Draws the uploaded draw at <paramref name="index"/> alone.</summary>
    public void DrawOne(int index) => DrawRange(index, 1);

    /// <summary>Unbinds everything, so that raylib's own drawing finds its state as it left it.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Array.Clear(items, 0, count);
        count = 0;
        passTriangles = 0;
    }

    public void Dispose()
    {
        foreach (uint id in buffers)
        {
            if (id != 0)
            {
                Rlgl.UnloadVertexBuffer(id);
            }
        }
    }

    private static void Write(in Item item, Span<float> target)
    {
        // A System.Numerics matrix's rows are the columns of the same matrix for column vectors, as GLSL wants.
        var m = item.Model;
        ReadOnlySpan<float> model = [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
        model.CopyTo(target);

        // Normals go by the inverse transpose; in this layout its columns are the inverse's columns.
        Matrix4x4.Invert(m, out var n);
        ReadOnlySpan<float> normal = [n.M11, n.M21, n.M31, 0f, n.M12, n.M22, n.M32, 0f, n.M13, n.M23, n.M33, 0f];
        normal.CopyTo(target[16..]);
        target[28] = item.Color.X;
        target[29] = item.Color.Y;
        target[30] = item.Color.Z;
        target[31] = item.Color.W;
    }

    private void DrawRange(int first, int instances)
    {
        var item = items[first];
        var program = shader.For(item.Mesh);
        Rlgl.EnableShader(program.Shader.Id);
        var vp = Matrix4x4.Transpose(viewProjection);
        Rlgl.SetUniformMatrix(program.ViewProjectionLocation, vp);
        int unit = 0;
        Rlgl.SetUniform(program.TextureLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        program.SetMode(item.Mode);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(item.Texture);
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(ColorAttribute, &white, (int)ShaderAttributeDataType.Vec4, 4);

        // A mirroring placement turns its triangles inside out, so the other side is culled.
        if (item.Mirrored)
        {
            Rlgl.SetCullFace(0);
        }

        int offset = first * Stride;
        foreach (var part in item.Mesh.Parts)
        {
            Rlgl.EnableVertexArray(part.VaoId);
            Rlgl.EnableVertexBuffer(buffer);
            for (int c = 0; c < 4; c++)
            {
                Instanced((uint)(program.InstanceModelLocation + c), 4, offset + (c * 4 * sizeof(float)));
            }

            for (int c = 0; c < 3 && program.InstanceNormalLocation >= 0; c++)
            {
                Instanced((uint)(program.InstanceNormalLocation + c), 3, offset + NormalOffset + (c * 4 * sizeof(float)));
            }

            Instanced((uint)program.InstanceColorLocation, 4, offset + ColorOffset);
            Calls++;
            Triangles += part.TriangleCount * instances;
            if (part.Indices != null)
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, instances);
            }
            else
            {
                Rlgl.DrawVertexArrayInstanced(0, part.VertexCount, instances);
            }
        }

        if (item.Mirrored)
        {
            Rlgl.SetCullFace(1);
        }
    }

    private static void Instanced(uint location, int components, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, FloatType, false, Stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private readonly record struct Item(GpuMesh Mesh, uint Texture, ShadeMode Mode, bool Mirrored, Matrix4x4 Model, Vector4 Color);
}

/// <summary>What the vertices of a mesh on the GPU carry; each layout has its own scene program.</summary>
internal enum VertexLayout
{
    /// <summary>Position, texture coordinates, normal and (if any) colour.</summary>
    Smooth = 0,

    /// <summary>A faceted mesh's shared corners: position, texture coordinates and colour, no normal.</summary>
    Faceted = 1,

    /// <summary>A faceted mesh's shared corners for an untextured material: position and colour only.</summary>
    FacetedUntextured = 2,
}

/// <summary>An engine mesh on the GPU: usually one part, more when it has too many vertices for 16-bit indices.</summary>
internal sealed class GpuMesh(int id, Raylib_cs.Mesh[] parts, VertexLayout layout)
{
    public int Id { get; } = id;

    public Raylib_cs.Mesh[] Parts { get; } = parts;

    /// <summary>The triangles of all parts.</summary>
    public int TriangleCount { get; } = parts.Sum(part => part.TriangleCount);

    public VertexLayout Layout { get; } = layout;
}
