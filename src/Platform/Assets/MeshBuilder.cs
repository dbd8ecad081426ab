using System.Numerics;
using Morvane.Platform.Rendering;

namespace Morvane.Platform.Assets;

/// <summary>
/// Collects triangles for a <see cref="Mesh"/>: boxes, quads, cylinders and strips, each with
/// flat normals so lit faces read as faces. A builder that outgrows one mesh's vertex limit
/// hands out several meshes from <see cref="BuildAll"/>.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private readonly List<Mesh> _full = new();
    private readonly string _name;

    public MeshBuilder(string name)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>A transform applied to everything added from now on.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>A quad from four corners in order (counter-clockwise seen from the front).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvScale = default)
    {
        var scale = uvScale == default ? Vector2.One : uvScale;
        Reserve(4);
        var ta = Vector3.Transform(a, Transform);
        var tb = Vector3.Transform(b, Transform);
        var tc = Vector3.Transform(c, Transform);
        var td = Vector3.Transform(d, Transform);
        var normal = Vector3.Normalize(Vector3.Cross(tb - ta, tc - ta));
        var start = _positions.Count;
        Add(ta, normal, new Vector2(0, 0), color);
        Add(tb, normal, new Vector2(scale.X, 0), color);
        Add(tc, normal, new Vector2(scale.X, scale.Y), color);
        Add(td, normal, new Vector2(0, scale.Y), color);
        _indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
    }

    /// <summary>A box around a centre; <paramref name="top"/> colours the upper face differently when given.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Color? top = null)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);      // +Z
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);  // -Z
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);      // +X
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);  // -X
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), top ?? color); // +Y
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);  // -Y
    }

    /// <summary>A closed cylinder along the X axis (a wheel or an axle), <paramref name="sides"/> facets round.</summary>
    public void AddCylinderX(Vector3 center, float radius, float width, int sides, Color rim, Color face)
    {
        var hw = width / 2;
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var p0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var p1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var l = new Vector3(-hw, 0, 0);
            var r = new Vector3(hw, 0, 0);
            // The spokes' shade alternates so a turning wheel shows that it turns.
            var shade = i % 2 == 0 ? face : Scale(face, 0.7f);
            AddQuad(center + l + p1, center + r + p1, center + r + p0, center + l + p0, rim);
            AddTriangle(center + r, center + r + p0, center + r + p1, shade);
            AddTriangle(center + l, center + l + p1, center + l + p0, shade);
        }
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Reserve(3);
        var ta = Vector3.Transform(a, Transform);
        var tb = Vector3.Transform(b, Transform);
        var tc = Vector3.Transform(c, Transform);
        var normal = Vector3.Normalize(Vector3.Cross(tb - ta, tc - ta));
        var start = _positions.Count;
        Add(ta, normal, new Vector2(0, 0), color);
        Add(tb, normal, new Vector2(1, 0), color);
        Add(tc, normal, new Vector2(0, 1), color);
        _indices.AddRange([start, start + 1, start + 2]);
    }

    /// <summary>Starts a new mesh when the next <paramref name="vertices"/> would not fit this one.</summary>
    private void Reserve(int vertices)
    {
        if (_positions.Count + vertices > Mesh.MaxVertices)
        {
            _full.Add(BuildCurrent());
        }
    }

    public Mesh Build()
    {
        if (_full.Count > 0)
        {
            throw new InvalidOperationException($"Mesh {_name} outgrew one mesh; use BuildAll.");
        }

        return BuildCurrent();
    }

    public IReadOnlyList<Mesh> BuildAll()
    {
        var all = new List<Mesh>(_full);
        if (_positions.Count > 0 || all.Count == 0)
        {
            all.Add(BuildCurrent());
        }

        _full.Clear();
        return all;
    }

    public static Color Scale(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
        _colors.Add(c);
    }

    private Mesh BuildCurrent()
    {
        var mesh = new Mesh(_full.Count == 0 ? _name : $"{_name} {_full.Count + 1}", [.. _positions], [.. _normals], [.. _uvs], [.. _colors], [.. _indices]);
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        return mesh;
    }
}
