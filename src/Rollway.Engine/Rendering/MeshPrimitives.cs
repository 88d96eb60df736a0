/*
 * Generates meshes for basic solids, a flat grid and a band swept along a path. Each public method
 * fills its own MeshBuilder with vertices, joins them by index arithmetic that relies on the order
 * they were added, and ends in Build, which validates the data. Flat sides go through Face, round
 * ends through Cap and swept surfaces through Band, while Around supplies points on the unit
 * circle. Normals are given explicitly, so winding and normal must be kept in agreement by hand.
 */
using System.Numerics;

namespace Rollway.Engine;

/// <summary>Generated primitives, centred on the origin with +Y up; front faces wind counter-clockwise.</summary>
public sealed partial class Mesh
{
    public static Mesh Box(float sizeX = 1, float sizeY = 1, float sizeZ = 1)
    {
        var b = new MeshBuilder();
        var h = new Vector3(sizeX, sizeY, sizeZ) * 0.5f;
        // Each u, v pair is ordered so that u × v points out of the box: here (0, 0, -h.Z) × (0,
        // h.Y, 0) gives +X. Swapping a pair would turn that side inwards.
        Face(b, new(h.X, 0, 0), new(0, 0, -h.Z), new(0, h.Y, 0));
        Face(b, new(-h.X, 0, 0), new(0, 0, h.Z), new(0, h.Y, 0));
        Face(b, new(0, h.Y, 0), new(h.X, 0, 0), new(0, 0, -h.Z));
        Face(b, new(0, -h.Y, 0), new(h.X, 0, 0), new(0, 0, h.Z));
        Face(b, new(0, 0, h.Z), new(h.X, 0, 0), new(0, h.Y, 0));
        Face(b, new(0, 0, -h.Z), new(-h.X, 0, 0), new(0, h.Y, 0));
        return b.Build("Box");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 20)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            // Runs one step past the last segment: the extra column repeats the first one's
            // position but has texture coordinate 1 instead of 0, so the picture does not run
            // backwards across the closing seam.
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                // On a sphere the unit direction from the centre is also the normal, so the
                // position is just this scaled by the radius.
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                b.Add(n * radius, n, new Vector2((float)j / segments, (float)i / rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                // a and d lie on the upper row, bl and c below them. With 32 segments a row is 33
                // vertices, so quad i = 1, j = 0 uses a = 33, d = 34, bl = 66, c = 67.
                int a = i * row + j, d = a + 1, bl = a + row, c = bl + 1;
                // The rows at the poles collapse to a point, so each pole quad is one triangle.
                if (i != rings - 1) b.Triangle(bl, c, d);
                if (i != 0) b.Triangle(bl, d, a);
            }
        return b.Build("Sphere");
    }

    /// <summary>Without <paramref name="bottomCap"/> the cylinder is open below, for posts and
    /// trunks whose foot stands in something and is never seen.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32, bool bottomCap = true)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float y0 = -height / 2, y1 = height / 2;
        for (int j = 0; j <= segments; j++)
        {
            // Each step adds a bottom and then a top vertex, so bottoms have even indices and tops
            // odd ones; the side triangles below depend on that order.
            var dir = Around(j, segments);
            b.Add(dir * radius + new Vector3(0, y0, 0), dir, new Vector2((float)j / segments, 1));
            b.Add(dir * radius + new Vector3(0, y1, 0), dir, new Vector2((float)j / segments, 0));
        }
        for (int j = 0; j < segments; j++)
        {
            int bl = j * 2, tl = bl + 1, br = bl + 2, tr = bl + 3;
            b.Triangle(bl, br, tr);
            b.Triangle(bl, tr, tl);
        }
        // The caps add their own rim vertices, because the side's normals point outwards and
        // sharing them would shade the edge round.
        Cap(b, radius, y1, segments, up: true);
        if (bottomCap) Cap(b, radius, y0, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>Base at -height/2, tip at +height/2; without <paramref name="baseCap"/> the base is open.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32, bool baseCap = true)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float y0 = -height / 2, y1 = height / 2;
        // The side drops height while moving out by radius, so its normal leans up by radius /
        // height for each unit outwards: 0.5 for the default cone. The floor on height avoids
        // dividing by zero.
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int j = 0; j < segments; j++)
        {
            var d0 = Around(j, segments);
            var d1 = Around(j + 1, segments);
            // The tip has no single normal, so every segment gets its own tip vertex with the
            // normal of the direction halfway across it.
            var dm = Around(j + 0.5f, segments);
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var nm = Vector3.Normalize(dm + new Vector3(0, slope, 0));
            int i0 = b.Add(d0 * radius + new Vector3(0, y0, 0), n0, new Vector2((float)j / segments, 1));
            int i1 = b.Add(d1 * radius + new Vector3(0, y0, 0), n1, new Vector2((float)(j + 1) / segments, 1));
            int it = b.Add(new Vector3(0, y1, 0), nm, new Vector2((j + 0.5f) / segments, 0));
            b.Triangle(i0, i1, it);
        }
        if (baseCap) Cap(b, radius, y0, segments, up: false);
        return b.Build("Cone");
    }

    /// <summary>A ring lying in the XZ plane.</summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.15f, int segments = 48, int sides = 16)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        for (int j = 0; j <= segments; j++)
        {
            float u = 2 * MathF.PI * j / segments;
            for (int k = 0; k <= sides; k++)
            {
                float v = 2 * MathF.PI * k / sides;
                var n = new Vector3(MathF.Cos(v) * MathF.Sin(u), MathF.Sin(v), MathF.Cos(v) * MathF.Cos(u));
                // The tube's centre line at angle u; n points from there to the surface, which
                // makes it the normal as well as the offset.
                var centre = new Vector3(MathF.Sin(u), 0, MathF.Cos(u)) * majorRadius;
                b.Add(centre + n * minorRadius, n, new Vector2((float)j / segments, (float)k / sides));
            }
        }
        int row = sides + 1;
        for (int j = 0; j < segments; j++)
            for (int k = 0; k < sides; k++)
            {
                // Stepping by row moves on around the ring, stepping by one moves around the tube.
                // Both loops above add a closing vertex, so neither index needs to wrap.
                int bl = j * row + k, br = bl + row, tr = br + 1, tl = bl + 1;
                b.Triangle(bl, br, tr);
                b.Triangle(bl, tr, tl);
            }
        return b.Build("Torus");
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float sizeX = 1, float sizeZ = 1, int subdivisions = 1)
    {
        // The upper limit of 250 gives 251 × 251 = 63,001 vertices.
        subdivisions = Math.Clamp(subdivisions, 1, 250);
        var b = new MeshBuilder();
        int row = subdivisions + 1;
        for (int i = 0; i <= subdivisions; i++)
            for (int j = 0; j <= subdivisions; j++)
            {
                float fx = (float)j / subdivisions, fz = (float)i / subdivisions;
                b.Add(new Vector3((fx - 0.5f) * sizeX, 0, (fz - 0.5f) * sizeZ), Vector3.UnitY, new Vector2(fx, fz));
            }
        for (int i = 0; i < subdivisions; i++)
            for (int j = 0; j < subdivisions; j++)
            {
                // Rows run from -Z to +Z, so row i + 1 is the near one. Going near0, near1, far1
                // is counter-clockwise seen from above, matching the +Y normal.
                int near0 = (i + 1) * row + j, near1 = near0 + 1, far0 = i * row + j, far1 = far0 + 1;
                b.Triangle(near0, near1, far1);
                b.Triangle(near0, far1, far0);
            }
        return b.Build("Plane");
    }

    /// <summary>A wedge whose slope rises towards -Z (forward): full height at the back face z = -length/2.</summary>
    public static Mesh Ramp(float width = 1, float height = 1, float length = 1)
    {
        var b = new MeshBuilder();
        float w = width / 2, h = height / 2, l = length / 2;
        Face(b, new(0, -h, 0), new(w, 0, 0), new(0, 0, l));                   // bottom
        Face(b, new(0, 0, -l), new(-w, 0, 0), new(0, h, 0));                  // tall back
        // Through the origin from the low edge at z = +l to the high edge at z = -l. The slope
        // meets the bottom at the low edge, so no front face is needed.
        Face(b, Vector3.Zero, new(w, 0, 0), new(0, h, -l));                    // slope
        b.FlatTriangle(new(w, -h, l), new(w, -h, -l), new(w, h, -l));        // right side
        b.FlatTriangle(new(-w, -h, l), new(-w, h, -l), new(-w, -h, -l));     // left side
        return b.Build("Ramp");
    }

    /// <summary>
    /// A band of <paramref name="width"/> swept along <paramref name="path"/>, its top on the path,
    /// <paramref name="thickness"/> deep (0 for a single surface). <paramref name="ups"/> banks it per point.
    /// </summary>
    public static Mesh Strip(IReadOnlyList<Vector3> path, float width, float thickness = 0.2f, IReadOnlyList<Vector3>? ups = null)
    {
        if (path.Count < 2) throw new ArgumentException("a strip needs at least two points", nameof(path));
        if (ups is not null && ups.Count != path.Count) throw new ArgumentException("one up direction per point", nameof(ups));
        int n = path.Count;
        var right = new Vector3[n];
        var up = new Vector3[n];
        var along = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The direction at an inner point runs from its previous to its next neighbour, which
            // averages the bend; clamping the indices leaves the ends with their single adjoining
            // step.
            var t = path[Math.Min(i + 1, n - 1)] - path[Math.Max(i - 1, 0)];
            if (t.LengthSquared() < 1e-12f) throw new ArgumentException($"strip point {i} repeats its neighbour", nameof(path));
            t = Vector3.Normalize(t);
            var u = ups?[i] ?? Vector3.UnitY;
            var r = Vector3.Cross(t, u);
            // A path running along its up direction gives no sideways direction, so another axis
            // is used: X, or Z when the path itself runs mostly along X.
            if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(t, MathF.Abs(t.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
            right[i] = Vector3.Normalize(r);
            // Rebuilt square to both right and path, so the given ups only set the bank and need
            // not be perpendicular or of unit length.
            up[i] = Vector3.Cross(right[i], t);
            if (i > 0) along[i] = along[i - 1] + Vector3.Distance(path[i], path[i - 1]);
        }

        var b = new MeshBuilder();
        float hw = width / 2;
        // Texture coordinates advance by one per width travelled, keeping the picture unstretched:
        // at width 2, a point 6 along the path gets 3.
        float vScale = 1f / MathF.Max(width, 1e-3f);
        Vector3 TopL(int i) => path[i] - right[i] * hw;
        Vector3 TopR(int i) => path[i] + right[i] * hw;
        Vector3 BotL(int i) => TopL(i) - up[i] * thickness;
        Vector3 BotR(int i) => TopR(i) - up[i] * thickness;

        // The pair order decides which way each band faces: left to right faces up, and the calls
        // below go on around the cross-section. Every band has its own vertices, which keeps the
        // long edges sharp.
        Band(b, n, i => TopL(i), i => TopR(i), i => up[i], along, vScale);
        if (thickness > 0)
        {
            Band(b, n, i => BotR(i), i => BotL(i), i => -up[i], along, vScale);
            Band(b, n, i => TopR(i), i => BotR(i), i => right[i], along, vScale);
            Band(b, n, i => BotL(i), i => TopL(i), i => -right[i], along, vScale);
            // The loop above has already rejected a first or last step of zero length, so both of
            // these can be normalised.
            var t0 = Vector3.Normalize(path[1] - path[0]);
            var tn = Vector3.Normalize(path[n - 1] - path[n - 2]);
            b.Quad(BotL(0), BotR(0), TopR(0), TopL(0), -t0);
            b.Quad(BotR(n - 1), BotL(n - 1), TopL(n - 1), TopR(n - 1), tn);
        }
        return b.Build("Strip");
    }

    // Two rows of points along the path joined into quads; the normal faces (second - first) × forward.
    private static void Band(MeshBuilder b, int n, Func<int, Vector3> first, Func<int, Vector3> second, Func<int, Vector3> normal, float[] along, float vScale)
    {
        // Earlier bands may already be in the builder, so indices count from here. Point i then
        // owns start + 2i and start + 2i + 1.
        int start = b.Positions.Count;
        for (int i = 0; i < n; i++)
        {
            b.Add(first(i), normal(i), new Vector2(0, along[i] * vScale));
            b.Add(second(i), normal(i), new Vector2(1, along[i] * vScale));
        }
        for (int i = 0; i < n - 1; i++)
        {
            int l0 = start + i * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            b.Triangle(l0, r0, r1);
            b.Triangle(l0, r1, l1);
        }
    }

    // A quad around centre spanning ±u and ±v; its normal is u × v.
    private static void Face(MeshBuilder b, Vector3 centre, Vector3 u, Vector3 v)
    {
        // Quad takes the corners counter-clockwise around this normal; u and v are half extents,
        // so the side lengths are twice theirs.
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        b.Quad(centre - u - v, centre + u - v, centre + u + v, centre - u + v, n);
    }

    private static void Cap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // Rim vertices follow the centre directly, so rim point j is first + j; the loop adds
        // segments + 1 of them to close the fan without wrapping.
        int first = b.Positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            var d = Around(j, segments);
            b.Add(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            // Around turns counter-clockwise seen from above, so a cap facing down needs the
            // reverse order.
            if (up) b.Triangle(centre, first + j, first + j + 1);
            else b.Triangle(centre, first + j + 1, first + j);
        }
    }

    /// <summary>
    /// Unit direction in the XZ plane, starting at +Z for j = 0 and reaching +X after a quarter of
    /// the segments. j is a float so that Cone can ask for the middle of a segment.
    /// </summary>
    private static Vector3 Around(float j, int segments)
    {
        float phi = 2 * MathF.PI * j / segments;
        return new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
    }
}
