/*
 * Builds menu objects in code by layering helpers: Rect creates the placed object, Box and Label
 * put an image or text on one, and Button and Screen combine these into finished controls.
 * Positions are offsets from an anchor point on the parent, with y growing upwards. Nothing is
 * cached here, so a second call with the same arguments makes a second object, and the caller
 * keeps whatever it wants to change later.
 */
namespace Spearpath.Game;

/// <summary>
/// The pieces the start-screen menus are made of, in the HUD's look (night-blue cards, rounded
/// buttons, bold labels), laid out on the 1280×720 reference canvas. Made once, when a menu is set up.
/// </summary>
internal static class MenuWidgets
{
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.78f);
    public static readonly Color CardColor = new(0.09f, 0.12f, 0.2f, 0.97f);
    public static readonly Color Inset = new(0.04f, 0.06f, 0.11f, 0.9f);
    public static readonly Color Gold = Hex(0xFFC83D), Mint = Hex(0x4CD6A0), Orange = Hex(0xFF8A3D), Slate = Hex(0x3F4D6E),
        Green = Hex(0x35C26B), Red = Hex(0xE5484D), Pale = Hex(0xE3EAF7), Muted = Hex(0xAFC0DD), CoinText = Hex(0xFFE08A);

    /// <summary>
    /// Takes 0xRRGGBB and scales each byte to 0..1: 0xFFC83D gives 255, 200 and 61, so about 1,
    /// 0.78 and 0.24. Bits above the lowest 24 are ignored, so an alpha byte has no effect.
    /// </summary>
    public static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>
    /// Both anchors are the same point, which makes SizeDelta the rectangle's actual size; with the
    /// pivot in the middle, the position places its centre.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var r = Rect(parent, name, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // With the anchors on opposite corners, SizeDelta is added to the parent's size, so the
        // zero passed to Rect now means an exact fit that follows the parent.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        return r;
    }

    /// <summary>
    /// Adds an image to an existing rectangle; it takes no pointer hits unless asked, so decoration
    /// such as the ribbon does not block what lies under it.
    /// </summary>
    public static Image Box(RectTransform rect, Color color, float corner, bool catchesPointer = false)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    public static TextLabel Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.Center, bool bold = true, float outline = 0f)
    {
        var r = Rect(parent, name, new Vector2(0.5f), position, size);
        var label = r.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.OutlineWidth = outline;
        label.OutlineColor = new Color(0.05f, 0.07f, 0.14f, 0.9f);
        // The component's own font serves as the bold one; only plain text names a font file.
        if (!bold) label.Font = "fonts/DejaVuSans.ttf";
        return label;
    }

    public static Button Button(Transform parent, string name, string text, Vector2 position, Vector2 size, Color color, Action onClick, float fontSize = 26f)
    {
        var r = Rect(parent, name, new Vector2(0.5f), position, size);
        // Half the shorter side as radius rounds the ends fully: a 280×70 button gets 35. The
        // image must catch the pointer for the button to be pressed.
        Box(r, color, Math.Min(size.X, size.Y) / 2f, catchesPointer: true);
        var button = r.SceneObject.AddComponent<Button>();
        button.HoverTint = new Color(1.08f, 1.08f, 1.08f);
        button.PressedTint = new Color(0.8f, 0.8f, 0.8f);
        button.AddClickHandler(onClick);
        Label(r.Transform, "Label", text, Vector2.Zero, size, fontSize, Color.White, outline: 2f);
        return button;
    }

    /// <summary>A full-screen screen: a dim backdrop that catches every press, and a ribbon title on a card.</summary>
    public static (SceneObject Screen, Transform Card) Screen(Transform canvas, string name, string title, Vector2 cardSize, Color ribbon)
    {
        var screen = Fill(canvas, name);
        Box(screen, Backdrop, 0f, catchesPointer: true);
        var card = Rect(screen.Transform, "Card", new Vector2(0.5f), Vector2.Zero, cardSize);
        Box(card, CardColor, 32f, catchesPointer: true);
        // Anchored to the middle of the card's top edge with its centre 4 below it, so the 76-high
        // ribbon stands 34 above the edge and 42 inside.
        var band = Rect(card.Transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(440, 76));
        Box(band, ribbon, 24f);
        Label(band.Transform, "Title", title, Vector2.Zero, new Vector2(440, 76), 40f, Hex(0x1B1405));
        // Starts hidden; the caller activates the returned Screen to show it and adds its contents
        // to the returned Card.
        screen.SceneObject.SetActive(false);
        return (screen.SceneObject, card.Transform);
    }

    /// <summary>"★★☆": <paramref name="stars"/> of three.</summary>
    public static string Stars(int stars) => stars switch { <= 0 => "☆☆☆", 1 => "★☆☆", 2 => "★★☆", _ => "★★★" };
}
