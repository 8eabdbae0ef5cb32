namespace Spearpath.Platform;

/// <summary>
/// How a surface looks: base colour, optional texture, emission (on when the "_EMISSION"
/// keyword is set), named float properties and a shader name the renderer understands.
/// </summary>
public sealed class Material : Asset
{
    public const string EmissionKeyword = "_EMISSION";
    public const string EmissionColorProperty = "_EmissionColor";

    public string Shader = "lit";
    public Color Color = Color.White;
    public Color EmissionColor = Color.Black;
    /// <summary>Texture file under content/assets (PNG), or empty.</summary>
    [AssetFile]
    public string Texture = "";
    public List<string> Keywords = new();
    public Dictionary<string, float> Floats = new();

    public Material() { }

    public Material(Material source)
    {
        Shader = source.Shader;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        Texture = source.Texture;
        Keywords = new List<string>(source.Keywords);
        Floats = new Dictionary<string, float>(source.Floats);
        AssetPath = source.AssetPath;
    }

    public bool IsKeywordEnabled(string keyword) => Keywords.Contains(keyword);
    public void EnableKeyword(string keyword) { if (!Keywords.Contains(keyword)) Keywords.Add(keyword); }
    public void DisableKeyword(string keyword) => Keywords.Remove(keyword);

    public float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => Floats[name] = value;
    public bool HasProperty(string name) => Floats.ContainsKey(name) || name == EmissionColorProperty;

    public void SetColor(string name, Color value)
    {
        if (name == EmissionColorProperty) EmissionColor = value;
        else Color = value;
    }

    public Color GetColor(string name) => name == EmissionColorProperty ? EmissionColor : Color;

    /// <summary>The emission the renderer adds: the colour when the keyword is on, else black.</summary>
    public Color ActiveEmission => IsKeywordEnabled(EmissionKeyword) ? EmissionColor : Color.Black;
}
