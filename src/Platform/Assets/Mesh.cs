using System.Numerics;
using Morvane.Platform.Rendering;

namespace Morvane.Platform.Assets;

/// <summary>
/// Triangles made by code: positions, normals, texture coordinates and colours per vertex,
/// three indices per triangle. The graphics device uploads it when first drawn and keeps its
/// own copy in <see cref="DeviceHandle"/>; the arrays are not changed afterwards.
/// </summary>
public sealed class Mesh : Asset
{
    /// <summary>Indices are 16-bit on the device, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length || uvs.Length != positions.Length || colors.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh {name}: every vertex needs a position, a normal, a texture coordinate and a colour.");
        }

        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException($"Mesh {name}: {positions.Length} vertices; at most {MaxVertices} fit one mesh.", nameof(positions));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh {name}: {indices.Length} indices do not make whole triangles.", nameof(indices));
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), index, $"Mesh {name}: an index lies outside the {positions.Length} vertices.");
            }
        }

        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        if (positions.Length > 0)
        {
            var min = positions[0];
            var max = positions[0];
            foreach (var p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public Color[] Colors { get; }

    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>Whatever the graphics device keeps for this mesh.</summary>
    public object? DeviceHandle { get; set; }
}
