namespace Spearpath.Game;

/// <summary>
/// Gives the object's mesh renderer a flat ring (an annulus in the local x-y plane, facing +z)
/// between <see cref="Inner"/> and <see cref="Outer"/>: the built-in shapes have no ring, and a
/// disc with a dark disc on top would hide what lies in its middle. Rings of the same size share
/// one mesh.
/// </summary>
public sealed class FlatRing : Behaviour
{
    private const int Segments = 48;
    private static readonly Dictionary<(float, float), Mesh> Made = new();

    [ContentRange(0, 100)]
    [ContentNotAbove(nameof(Outer))]
    public float Inner = 0.5f;
    [ContentRange(0.001, 100)]
    public float Outer = 1f;

    protected override void OnCreated()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer) return;
        renderer.Mesh = Ring(Inner, Outer);
        renderer.DoubleSided = true;
    }

    /// <summary>The ring mesh from <paramref name="inner"/> to <paramref name="outer"/> (radii in local units).</summary>
    public static Mesh Ring(float inner, float outer)
    {
        lock (Made)
        {
            if (Made.TryGetValue((inner, outer), out var mesh)) return mesh;
            var vertices = new Vector3[Segments * 2];
            var normals = new Vector3[vertices.Length];
            var uvs = new Vector2[vertices.Length];
            var indices = new int[Segments * 6];
            for (int i = 0; i < Segments; i++)
            {
                float a = i * MathF.Tau / Segments;
                var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                vertices[2 * i] = along * inner;
                vertices[2 * i + 1] = along * outer;
                normals[2 * i] = normals[2 * i + 1] = Vector3.UnitZ;
                uvs[2 * i] = new Vector2(i / (float)Segments, 0f);
                uvs[2 * i + 1] = new Vector2(i / (float)Segments, 1f);
                int next = (i + 1) % Segments, k = i * 6;
                indices[k] = 2 * i;
                indices[k + 1] = 2 * next;
                indices[k + 2] = 2 * i + 1;
                indices[k + 3] = 2 * i + 1;
                indices[k + 4] = 2 * next;
                indices[k + 5] = 2 * next + 1;
            }
            mesh = new Mesh(vertices, normals, uvs, indices);
            Made[(inner, outer)] = mesh;
            return mesh;
        }
    }
}
