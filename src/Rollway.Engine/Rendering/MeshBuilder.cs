/*
 * Gathers positions, normals and texture coordinates in parallel lists, one entry in each per
 * vertex, with triangles as index triples into them. Shapes call Add first and pass the indices it
 * returns to Triangle, or use Quad and FlatTriangle, which do both; Build then copies the lists
 * into a Mesh.
 */
using System.Numerics;

namespace Rollway.Engine;

/// <summary>Collects vertices and triangles while a primitive is generated.</summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>
    /// Indices are not checked here; one outside the vertices makes SetData throw when Build runs.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from the side its normal points to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i0 = Add(a, normal, new Vector2(0, 1));
        int i1 = Add(b, normal, new Vector2(1, 1));
        int i2 = Add(c, normal, new Vector2(1, 0));
        int i3 = Add(d, normal, new Vector2(0, 0));
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
    }

    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        // The normal follows the winding, so swapping b and c turns the face around.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = Add(a, n, new Vector2(0, 1));
        int i1 = Add(b, n, new Vector2(1, 1));
        int i2 = Add(c, n, new Vector2(0.5f, 0));
        Triangle(i0, i1, i2);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetData(Positions.ToArray(), Indices.ToArray(), Normals.ToArray(), Uvs.ToArray());
        return mesh;
    }
}
