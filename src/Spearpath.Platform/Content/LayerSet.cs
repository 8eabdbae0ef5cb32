namespace Spearpath.Platform;

/// <summary>
/// The 32 named layers and which pairs of layers may collide, from content/assets/layers.json.
/// </summary>
public sealed class LayerSet
{
    public const int Count = 32;
    private readonly string[] _names = new string[Count];
    private readonly uint[] _collides = new uint[Count];

    public LayerSet()
    {
        _names[0] = "Default";
        for (int i = 1; i < Count; i++) _names[i] = "";
        Array.Fill(_collides, uint.MaxValue);
    }

    public string NameOf(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask with the bits of the named layers set; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public bool CanCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int CollisionMask(int layer) => unchecked((int)_collides[layer]);

    public void SetName(int layer, string name) => _names[layer] = name;

    public void SetCollision(int a, int b, bool collide)
    {
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
    }
}
