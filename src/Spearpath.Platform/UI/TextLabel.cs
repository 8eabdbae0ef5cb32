namespace Spearpath.Platform;

/// <summary>Text drawn in its rectangle with the shipped font.</summary>
public sealed class TextLabel : Behaviour, IColorAnimatable
{
    public string Text = "";
    /// <summary>Font file under content/assets.</summary>
    [AssetFile]
    public string Font = DefaultFont;
    /// <summary>The font a label draws with when its content names none.</summary>
    public const string DefaultFont = "fonts/DejaVuSans-Bold.ttf";
    /// <summary>Height of the text in reference pixels.</summary>
    [ContentRange(0, 1000)]
    public float FontSize = 32f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Center;
    public Color OutlineColor = new(0, 0, 0, 0.85f);
    /// <summary>Outline thickness in reference pixels; 0 for none.</summary>
    [ContentRange(0, 100)]
    public float OutlineWidth = 2f;
    /// <summary>Breaks lines at spaces to fit the rectangle's width; lines also break at '\n'.</summary>
    public bool WordWrap;
    /// <summary>Labels let presses through to what is under them unless asked otherwise.</summary>
    public bool RaycastTarget;

    Color IColorAnimatable.AnimatedColor { get => Color; set => Color = value; }

    // Shown or hidden, it joins or leaves the drawing order and the hit order.
    protected internal override void OnEnabled() => UiLayout.MarkStale();
    protected internal override void OnDisabled() => UiLayout.MarkStale();
}
