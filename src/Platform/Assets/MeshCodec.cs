using System.Buffers.Binary;
using System.Numerics;
using Morvane.Platform.Rendering;

namespace Morvane.Platform.Assets;

/// <summary>
/// The binary form of a <see cref="Mesh"/> inside content bundles and asset files: "MMSH", a
/// version, the vertex and index counts (32-bit little-endian), then positions, normals, texture
/// coordinates, colours (floats) and indices (32-bit). Fixed order and no padding, so the same
/// mesh always gives the same bytes. Counts are checked against the bytes actually there before
/// anything is allocated, so a hostile file cannot ask for more memory than it brings.
/// </summary>
public static class MeshCodec
{
    private const uint Magic = 0x48534D4D; // "MMSH" read little-endian
    private const int Version = 1;
    private const int HeaderLength = 16;

    // Floats per vertex: position 3, normal 3, uv 2, colour 4.
    private const int VertexLength = (3 + 3 + 2 + 4) * sizeof(float);

    public static byte[] Encode(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Positions.Length;
        var bytes = new byte[HeaderLength + (vertices * VertexLength) + (mesh.Indices.Length * sizeof(int))];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], vertices);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], mesh.Indices.Length);
        var at = HeaderLength;
        foreach (var p in mesh.Positions)
        {
            at = Write(span, at, p.X, p.Y, p.Z);
        }

        foreach (var n in mesh.Normals)
        {
            at = Write(span, at, n.X, n.Y, n.Z);
        }

        foreach (var uv in mesh.Uvs)
        {
            at = Write(span, at, uv.X, uv.Y);
        }

        foreach (var c in mesh.Colors)
        {
            at = Write(span, at, c.R, c.G, c.B, c.A);
        }

        foreach (var index in mesh.Indices)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], index);
            at += sizeof(int);
        }

        return bytes;
    }

    /// <summary>Reads a mesh; bytes that are not a whole, valid mesh give an <see cref="InvalidDataException"/> naming it.</summary>
    public static Mesh Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderLength || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
        {
            throw new InvalidDataException($"Mesh {name}: not a mesh.");
        }

        var version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (version != Version)
        {
            throw new InvalidDataException($"Mesh {name}: version {version} is not one this game reads.");
        }

        var vertices = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var indexCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        if (vertices < 0 || vertices > Mesh.MaxVertices || indexCount < 0
            || (long)HeaderLength + ((long)vertices * VertexLength) + ((long)indexCount * sizeof(int)) != bytes.Length)
        {
            throw new InvalidDataException($"Mesh {name}: its counts do not match its {bytes.Length} bytes.");
        }

        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colors = new Color[vertices];
        var indices = new int[indexCount];
        var at = HeaderLength;
        for (var i = 0; i < vertices; i++, at += 12)
        {
            positions[i] = new Vector3(F(bytes, at), F(bytes, at + 4), F(bytes, at + 8));
        }

        for (var i = 0; i < vertices; i++, at += 12)
        {
            normals[i] = new Vector3(F(bytes, at), F(bytes, at + 4), F(bytes, at + 8));
        }

        for (var i = 0; i < vertices; i++, at += 8)
        {
            uvs[i] = new Vector2(F(bytes, at), F(bytes, at + 4));
        }

        for (var i = 0; i < vertices; i++, at += 16)
        {
            colors[i] = new Color(F(bytes, at), F(bytes, at + 4), F(bytes, at + 8), F(bytes, at + 12));
        }

        for (var i = 0; i < indexCount; i++, at += sizeof(int))
        {
            indices[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        }

        try
        {
            return new Mesh(name, positions, normals, uvs, colors, indices);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static float F(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);

    private static int Write(Span<byte> span, int at, params ReadOnlySpan<float> values)
    {
        foreach (var v in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], v);
            at += sizeof(float);
        }

        return at;
    }
}
