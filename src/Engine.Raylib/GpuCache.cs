using FrontierSiege.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = FrontierSiege.Engine.Rendering.Mesh;
using EngineTexture = FrontierSiege.Engine.Rendering.Texture2D;
using RaylibMesh = Raylib_cs.Mesh;
using RaylibTexture = Raylib_cs.Texture2D;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// The GPU copies of engine meshes and textures, made on first use and kept for the life of the window. A
/// mesh is uploaded once (meshes do not change once drawn), a faceted one with its corners shared; a texture is
/// uploaded again whenever its version moves on. Meshes are mirrored into raylib's frame on the way (z negated,
/// triangles reversed).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    // raylib indexes vertices with 16 bits, so bigger meshes are cut into unindexed parts.
    private const int MaxIndexedVertices = ushort.MaxValue;
    private const int MaxPartVertices = 65535 / 3 * 3;

    private readonly Dictionary<(EngineMesh Mesh, bool Textured), GpuMesh> meshes = [];
    private readonly Dictionary<EngineTexture, (RaylibTexture Gpu, int Version)> textures = [];

    /// <summary>raylib's 1×1 white texture, for untextured materials.</summary>
    public static RaylibTexture White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// The uploaded copy of <paramref name="mesh"/> for a material with or without a texture: a faceted mesh drawn
    /// untextured needs no texture coordinates, so more of its corners are one vertex.
    /// </summary>
    public GpuMesh Get(EngineMesh mesh, bool textured)
    {
        if (!meshes.TryGetValue((mesh, textured), out var gpu))
        {
            gpu = Upload(meshes.Count + 1, mesh, textured);
            meshes.Add((mesh, textured), gpu);
        }

        return gpu;
    }

    /// <summary>The GPU copy of <paramref name="texture"/>, refreshed when it has been applied since.</summary>
    public RaylibTexture Get(EngineTexture texture)
    {
        if (textures.TryGetValue(texture, out var held))
        {
            if (held.Version != texture.Version)
            {
                if (texture.Smooth)
                {
                    // Its smaller levels are made anew with it, so it is uploaded whole.
                    UnloadTexture(held.Gpu);
                    held.Gpu = Load(texture);
                }
                else
                {
                    fixed (Color32* pixels = texture.Pixels)
                    {
                        UpdateTexture(held.Gpu, pixels);
                    }
                }

                textures[texture] = (held.Gpu, texture.Version);
            }

            return held.Gpu;
        }

        var gpu = Load(texture);
        textures.Add(texture, (gpu, texture.Version));
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            foreach (var part in gpu.Parts)
            {
                UnloadMesh(part);
            }
        }

        foreach (var (gpu, _) in textures.Values)
        {
            UnloadTexture(gpu);
        }

        meshes.Clear();
        textures.Clear();
    }

    private static RaylibTexture Load(EngineTexture texture)
    {
        RaylibTexture gpu;
        if (texture.Smooth)
        {
            gpu = MipChain.Load(texture.Pixels, texture.Width, texture.Height);
        }
        else
        {
            fixed (Color32* pixels = texture.Pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = LoadTextureFromImage(image);
            }

            SetTextureFilter(gpu, TextureFilter.Point);
        }

        SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    private static GpuMesh Upload(int id, EngineMesh mesh, bool textured)
    {
        if (FacetedVertices.IsFaceted(mesh))
        {
            var shared = FacetedVertices.Share(mesh, keepUvs: textured);
            if (shared.Vertices.Length <= MaxIndexedVertices)
            {
                return new GpuMesh(id, [UploadFaceted(mesh, shared, textured)], textured ? VertexLayout.Faceted : VertexLayout.FacetedUntextured);
            }
        }

        return new GpuMesh(id, UploadParts(mesh), VertexLayout.Smooth);
    }

    private static RaylibMesh[] UploadParts(EngineMesh mesh)
    {
        if (mesh.TriangleCount == 0)
        {
            return [];
        }

        if (mesh.VertexCount <= MaxIndexedVertices)
        {
            return [UploadIndexed(mesh)];
        }

        var parts = new List<RaylibMesh>();
        for (int first = 0; first < mesh.Indices.Length; first += MaxPartVertices)
        {
            parts.Add(UploadCorners(mesh, first, Math.Min(MaxPartVertices, mesh.Indices.Length - first)));
        }

        return [.. parts];
    }

    private static RaylibMesh UploadIndexed(EngineMesh source)
    {
        var mesh = Allocate(source.VertexCount, source.TriangleCount, source.Colors is not null, indexed: true, normals: true, textured: true);
        for (int v = 0; v < source.VertexCount; v++)
        {
            WriteVertex(ref mesh, v, source, v);
        }

        WriteIndices(ref mesh, source.Indices);
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Shared vertices without normals: the faceted shader finds each face's normal itself.</summary>
    private static RaylibMesh UploadFaceted(EngineMesh source, FacetedVertices.Shared shared, bool textured)
    {
        var mesh = Allocate(shared.Vertices.Length, source.TriangleCount, source.Colors is not null, indexed: true, normals: false, textured);
        for (int v = 0; v < shared.Vertices.Length; v++)
        {
            WriteVertex(ref mesh, v, source, shared.Vertices[v]);
        }

        WriteIndices(ref mesh, shared.Indices);
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void WriteIndices(ref RaylibMesh mesh, int[] indices)
    {
        for (int i = 0; i < indices.Length; i += 3)
        {
            // Mirroring z turns clockwise into counter-clockwise only with the corner order reversed.
            mesh.Indices[i] = (ushort)indices[i];
            mesh.Indices[i + 1] = (ushort)indices[i + 2];
            mesh.Indices[i + 2] = (ushort)indices[i + 1];
        }
    }

    private static RaylibMesh UploadCorners(EngineMesh source, int firstIndex, int cornerCount)
    {
        var mesh = Allocate(cornerCount, cornerCount / 3, source.Colors is not null, indexed: false, normals: true, textured: true);
        for (int c = 0; c < cornerCount; c += 3)
        {
            WriteVertex(ref mesh, c, source, source.Indices[firstIndex + c]);
            WriteVertex(ref mesh, c + 1, source, source.Indices[firstIndex + c + 2]);
            WriteVertex(ref mesh, c + 2, source, source.Indices[firstIndex + c + 1]);
        }

        UploadMesh(ref mesh, false);
        return mesh;
    }

    private static RaylibMesh Allocate(int vertexCount, int triangleCount, bool colors, bool indexed, bool normals, bool textured)
    {
        // raylib frees these with its own allocator when the mesh is unloaded.
        return new RaylibMesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            Vertices = (float*)MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = normals ? (float*)MemAlloc((uint)(vertexCount * 3 * sizeof(float))) : null,
            TexCoords = textured ? (float*)MemAlloc((uint)(vertexCount * 2 * sizeof(float))) : null,
            Colors = colors ? (byte*)MemAlloc((uint)(vertexCount * 4)) : null,
            Indices = indexed ? (ushort*)MemAlloc((uint)(triangleCount * 3 * sizeof(ushort))) : null,
        };
    }

    private static void WriteVertex(ref RaylibMesh mesh, int target, EngineMesh source, int vertex)
    {
        var position = RaylibSpace.ToRaylib(source.Positions[vertex]);
        mesh.Vertices[(target * 3) + 0] = position.X;
        mesh.Vertices[(target * 3) + 1] = position.Y;
        mesh.Vertices[(target * 3) + 2] = position.Z;
        if (mesh.TexCoords != null)
        {
            var uv = source.Uvs[vertex];
            mesh.TexCoords[(target * 2) + 0] = uv.X;
            mesh.TexCoords[(target * 2) + 1] = uv.Y;
        }

        if (mesh.Normals != null)
        {
            var normal = RaylibSpace.ToRaylib(source.Normals[vertex]);
            mesh.Normals[(target * 3) + 0] = normal.X;
            mesh.Normals[(target * 3) + 1] = normal.Y;
            mesh.Normals[(target * 3) + 2] = normal.Z;
        }

        if (source.Colors is { } colors)
        {
            var color = colors[vertex];
            mesh.Colors[(target * 4) + 0] = color.R;
            mesh.Colors[(target * 4) + 1] = color.G;
            mesh.Colors[(target * 4) + 2] = color.B;
            mesh.Colors[(target * 4) + 3] = color.A;
        }
    }
}
