using System.Numerics;
using Racer.Platform.Rendering;

namespace Racer.Game.Content.Tracks;

/// <summary>
/// The content's solids on top of the engine's <see cref="MeshBuilder"/>: flat faces turned to face a
/// given outward direction, the basic solids (box, cylinder, cone, ball), lofts through rings of points
/// and placed copies of other meshes. Faces are flat-shaded unless a method says otherwise: the low-poly
/// look reads well on a software renderer and costs no texture. Colours are written as RGBA vectors,
/// which keeps the colour arithmetic of the content (lerps, shades) in System.Numerics.
/// </summary>
public sealed class ShapeBuilder(string name = "shape")
{
    private readonly MeshBuilder mesh = new(name);

    public string Name { get; } = name;
    public int VertexCount => mesh.VertexCount;
    public int TriangleCount => mesh.TriangleCount;

    /// <summary>A colour from 0xRRGGBB.</summary>
    public static Vector4 Rgb(uint hex, float alpha = 1f) => Color.FromHex(hex, alpha).ToVector4();

    /// <summary>Scales the colour channels (not the opacity), for light and shade variations.</summary>
    public static Vector4 Shade(Vector4 c, float k) => new(Math.Clamp(c.X * k, 0, 1), Math.Clamp(c.Y * k, 0, 1), Math.Clamp(c.Z * k, 0, 1), c.W);

    public int Vertex(Vector3 position, Vector3 normal, Vector4 color, Vector2 uv = default) =>
        mesh.AddVertex(position, normal, ToColor(color), uv);

    public void Triangle(int a, int b, int c) => mesh.AddTriangle(a, b, c);

    private static Color ToColor(Vector4 c) => new(c.X, c.Y, c.Z, c.W);

    /// <summary>A flat triangle whose front faces <paramref name="outward"/>; degenerate ones are dropped.</summary>
    public void Face(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Vector4 color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        if (Vector3.Dot(n, outward) < 0) { (p1, p2) = (p2, p1); n = -n; }
        int a = Vertex(p0, n, color, new Vector2(0, 0));
        int b = Vertex(p1, n, color, new Vector2(1, 0));
        int c = Vertex(p2, n, color, new Vector2(1, 1));
        Triangle(a, b, c);
    }

    /// <summary>
    /// A flat four-cornered face (corners in order round its edge) whose front faces <paramref name="outward"/>.
    /// A face with a collapsed corner becomes one triangle.
    /// </summary>
    public void Face(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Vector4 color)
    {
        var n = Vector3.Cross(p2 - p0, p3 - p1);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        if (Vector3.Dot(n, outward) < 0) { (p1, p3) = (p3, p1); n = -n; }
        bool t1 = Vector3.Cross(p1 - p0, p2 - p0).LengthSquared() > 1e-14f;
        bool t2 = Vector3.Cross(p2 - p0, p3 - p0).LengthSquared() > 1e-14f;
        int a = Vertex(p0, n, color, new Vector2(0, 0));
        int b = Vertex(p1, n, color, new Vector2(1, 0));
        int c = Vertex(p2, n, color, new Vector2(1, 1));
        int d = Vertex(p3, n, color, new Vector2(0, 1));
        if (t1) Triangle(a, b, c);
        if (t2) Triangle(a, c, d);
    }

    /// <summary>A box of full extents <paramref name="size"/> centred on the origin of <paramref name="placement"/>.</summary>
    public void Box(Matrix4x4 placement, Vector3 size, Vector4 color, Vector4? topColor = null)
    {
        var h = size / 2;
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), placement);
        var centre = Vector3.Transform(Vector3.Zero, placement);
        void Side(int a, int b, int d, int e, Vector4 col)
        {
            var mid = (c[a] + c[b] + c[d] + c[e]) / 4;
            Face(c[a], c[b], c[d], c[e], mid - centre, col);
        }
        Side(0, 1, 3, 2, color);            // -z
        Side(4, 5, 7, 6, color);            // +z
        Side(0, 2, 6, 4, color);            // -x
        Side(1, 3, 7, 5, color);            // +x
        Side(0, 1, 5, 4, Shade(color, 0.8f)); // -y
        Side(2, 3, 7, 6, topColor ?? color);  // +y
    }

    public void Box(Vector3 center, Vector3 size, Vector4 color, Vector4? topColor = null) =>
        Box(Matrix4x4.CreateTranslation(center), size, color, topColor);

    /// <summary>
    /// A cylinder along the y axis of <paramref name="placement"/>, centred on its origin, with
    /// <paramref name="segments"/> sides; smooth sides unless <paramref name="flat"/>; caps of <paramref name="capColor"/>.
    /// </summary>
    public void Cylinder(Matrix4x4 placement, float radius, float length, int segments, Vector4 color, Vector4? capColor = null,
        bool flat = false, float topRadius = float.NaN, bool caps = true)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        float rTop = float.IsNaN(topRadius) ? radius : topRadius;
        float h = length / 2;
        var centre = Vector3.Transform(Vector3.Zero, placement);
        Matrix4x4.Invert(placement, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        Vector3 Ring(float r, int i, float y)
        {
            float a = i * MathF.Tau / segments;
            return Vector3.Transform(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r), placement);
        }
        for (int i = 0; i < segments; i++)
        {
            var b0 = Ring(radius, i, -h); var b1 = Ring(radius, i + 1, -h);
            var t0 = Ring(rTop, i, h); var t1 = Ring(rTop, i + 1, h);
            var axisMid = centre;
            if (flat)
            {
                Face(b0, b1, t1, t0, (b0 + b1 + t0 + t1) / 4 - axisMid, color);
            }
            else
            {
                float slope = (radius - rTop) / MathF.Max(length, 1e-6f);
                Vector3 N(int k)
                {
                    float a = k * MathF.Tau / segments;
                    var local = Vector3.Normalize(new Vector3(MathF.Sin(a), slope, MathF.Cos(a)));
                    return Vector3.Normalize(Vector3.TransformNormal(local, nm));
                }
                var n0 = N(i); var n1 = N(i + 1);
                int ia = Vertex(b0, n0, color), ib = Vertex(b1, n1, color), ic = Vertex(t1, n1, color), id = Vertex(t0, n0, color);
                var faceN = Vector3.Cross(b1 - b0, t1 - b0);
                if (faceN.LengthSquared() < 1e-14f) faceN = Vector3.Cross(t1 - b0, t0 - b0);
                bool flip = Vector3.Dot(faceN, n0 + n1) < 0;
                if (Vector3.Cross(b1 - b0, t1 - b0).LengthSquared() > 1e-14f)
                { if (flip) Triangle(ia, ic, ib); else Triangle(ia, ib, ic); }
                if (Vector3.Cross(t1 - b0, t0 - b0).LengthSquared() > 1e-14f)
                { if (flip) Triangle(ia, id, ic); else Triangle(ia, ic, id); }
            }
        }
        if (!caps) return;
        var cap = capColor ?? color;
        var bottom = Vector3.Transform(new Vector3(0, -h, 0), placement);
        var top = Vector3.Transform(new Vector3(0, h, 0), placement);
        for (int i = 0; i < segments; i++)
        {
            if (radius > 1e-5f) Face(bottom, Ring(radius, i, -h), Ring(radius, i + 1, -h), bottom - centre, cap);
            if (rTop > 1e-5f) Face(top, Ring(rTop, i, h), Ring(rTop, i + 1, h), top - centre, cap);
        }
    }

    /// <summary>A cone along y: base of <paramref name="radius"/> at the origin, tip <paramref name="height"/> above.</summary>
    public void Cone(Matrix4x4 placement, float radius, float height, int segments, Vector4 color, bool capBase = false)
    {
        var tip = Vector3.Transform(new Vector3(0, height, 0), placement);
        var baseCentre = Vector3.Transform(Vector3.Zero, placement);
        var axisMid = Vector3.Transform(new Vector3(0, height * 0.3f, 0), placement);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = Vector3.Transform(new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius), placement);
            var p1 = Vector3.Transform(new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius), placement);
            Face(p0, p1, tip, (p0 + p1 + tip) / 3 - axisMid, Shade(color, 0.85f + 0.15f * MathF.Cos(a0 * 2 + 1)));
            if (capBase) Face(baseCentre, p0, p1, baseCentre - tip, Shade(color, 0.6f));
        }
    }

    /// <summary>A faceted ball (an octahedron split <paramref name="detail"/> times), optionally squashed by <paramref name="placement"/>.</summary>
    public void Ball(Matrix4x4 placement, float radius, int detail, Vector4 color, Func<Vector3, float>? bump = null)
    {
        var tris = new List<(Vector3, Vector3, Vector3)>
        {
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitX), (Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX),
        };
        for (int d = 0; d < detail; d++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(tris.Count * 4);
            foreach (var (a, b, c) in tris)
            {
                var ab = Vector3.Normalize(a + b); var bc = Vector3.Normalize(b + c); var ca = Vector3.Normalize(c + a);
                next.Add((a, ab, ca)); next.Add((ab, b, bc)); next.Add((ca, bc, c)); next.Add((ab, bc, ca));
            }
            tris = next;
        }
        var centre = Vector3.Transform(Vector3.Zero, placement);
        Vector3 P(Vector3 u) => Vector3.Transform(u * radius * (bump?.Invoke(u) ?? 1f), placement);
        foreach (var (a, b, c) in tris)
        {
            var pa = P(a); var pb = P(b); var pc = P(c);
            Face(pa, pb, pc, (pa + pb + pc) / 3 - centre, Shade(color, 0.9f + 0.1f * (a.Y + b.Y + c.Y) / 3));
        }
    }

    /// <summary>
    /// A skin through rings of points (every ring the same count, in the same order round the shape):
    /// a quad between ring i and i + 1 for each side j → j + 1, facing away from the ring's centre,
    /// coloured by <paramref name="color"/>(i, j). Optional caps close the first and last ring.
    /// </summary>
    public void Loft(IReadOnlyList<Vector3[]> rings, bool closedRing, Func<int, int, Vector4> color, bool capStart = false, bool capEnd = false, Vector4? capColor = null)
    {
        if (rings.Count < 2) throw new ArgumentException("a loft needs at least two rings");
        int n = rings[0].Length;
        foreach (var r in rings) if (r.Length != n) throw new ArgumentException("every ring of a loft needs the same number of points");
        var centres = rings.Select(r => r.Aggregate(Vector3.Zero, (s, p) => s + p) / r.Length).ToArray();
        int sides = closedRing ? n : n - 1;
        for (int i = 0; i + 1 < rings.Count; i++)
        {
            var mid = (centres[i] + centres[i + 1]) / 2;
            for (int j = 0; j < sides; j++)
            {
                int k = (j + 1) % n;
                var a = rings[i][j]; var b = rings[i][k]; var c = rings[i + 1][k]; var d = rings[i + 1][j];
                Face(a, b, c, d, (a + b + c + d) / 4 - mid, color(i, j));
            }
        }
        if (capStart) Cap(rings[0], centres[0], centres[0] - centres[1], capColor ?? color(0, 0));
        if (capEnd) Cap(rings[^1], centres[^1], centres[^1] - centres[^2], capColor ?? color(rings.Count - 2, 0));
    }

    private void Cap(Vector3[] ring, Vector3 centre, Vector3 outward, Vector4 color)
    {
        for (int j = 0; j < ring.Length; j++)
            Face(centre, ring[j], ring[(j + 1) % ring.Length], outward, color);
    }

    /// <summary>A placed copy of <paramref name="other"/>, optionally tinted (channel by channel).</summary>
    public ShapeBuilder Add(MeshData other, Matrix4x4 placement, Vector4? tint = null)
    {
        mesh.Add(other, placement, tint is { } t ? ToColor(t) : null);
        return this;
    }

    public ShapeBuilder Add(ShapeBuilder other, Matrix4x4 placement, Vector4? tint = null) => Add(other.Build(), placement, tint);

    /// <summary>Recomputes normals as the area-weighted average of the faces at each shared vertex.</summary>
    public void SmoothNormals() => mesh.SmoothNormals();

    public MeshData Build() => mesh.Build();
}
