using System.Globalization;

namespace Spearpath.Bot;

/// <summary>
/// Reads the HUD as it is drawn: the texts showing now, where a labelled button sits on the
/// screen and whether it is lit, and the numbers on the result card. Nothing hidden is read.
/// </summary>
public sealed class HudReader
{
    private readonly List<TextLabel> _labels = new();

    /// <summary>Collects the labels showing this frame; false when there is no HUD.</summary>
    public bool Look()
    {
        _labels.Clear();
        var hud = UIManager.Live;
        if (hud == null) return false;
        hud.SceneObject.GetComponentsInChildren(_labels);
        for (int i = _labels.Count - 1; i >= 0; i--)
            if (!_labels[i].Enabled || !_labels[i].SceneObject.ActiveInHierarchy) _labels.RemoveAt(i);
        return true;
    }

    public bool Shows(string text) => Find(text) != null;

    /// <summary>The centre of the label showing <paramref name="text"/> (window pixels, bottom-left origin).</summary>
    public bool TryLabelCentre(string text, out Vector2 centre)
    {
        centre = default;
        var label = Find(text);
        var rect = label?.GetComponent<RectTransform>();
        if (rect == null) return false;
        centre = rect.ScreenRect.Center;
        return true;
    }

    /// <summary>The centre of the button whose label reads <paramref name="text"/>, and whether it can be pressed now.</summary>
    public bool TryButton(string text, out Vector2 centre, out bool lit)
    {
        centre = default;
        lit = false;
        var label = Find(text);
        var button = label?.GetComponentInParent<Button>();
        var rect = button?.GetComponent<RectTransform>();
        if (button == null || rect == null) return false;
        centre = rect.ScreenRect.Center;
        lit = button.Interactable;
        return true;
    }

    /// <summary>The number shown by the label named <paramref name="name"/> (digits, optionally after a leading 'X'), if it shows one.</summary>
    public int? Number(string name, string? parent = null)
    {
        foreach (var label in _labels)
        {
            if (label.SceneObject.Name != name) continue;
            if (parent != null && label.Transform.Parent?.SceneObject.Name != parent) continue;
            var text = label.Text.TrimStart('X', 'x');
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        }
        return null;
    }

    /// <summary>The text of the label named <paramref name="name"/>, or null when none is showing.</summary>
    public string? TextOf(string name)
    {
        foreach (var label in _labels)
            if (label.SceneObject.Name == name) return label.Text;
        return null;
    }

    private TextLabel? Find(string text)
    {
        foreach (var label in _labels)
            if (string.Equals(label.Text, text, StringComparison.Ordinal)) return label;
        return null;
    }
}
