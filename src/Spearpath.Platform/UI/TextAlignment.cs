/*
 * Placement choices for label text; TextLabel starts at Center, though default(TextAlignment) is
 * Left.
 */
namespace Spearpath.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
