namespace Spearpath.Platform;

/// <summary>
/// The lower end of a range whose upper end is another number of the same class: content may not
/// leave this one above <see cref="UpperEnd"/> (a yaw range from 400 down to 360 degrees has no
/// value to clamp to, and would fail every frame instead of once at load). Checked when the whole
/// entry has been read, so either end may come first, or from the template the entry copies.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ContentNotAboveAttribute : Attribute
{
    public ContentNotAboveAttribute(string upperEnd) => UpperEnd = upperEnd;

    /// <summary>The name of the member that holds the range's upper end.</summary>
    public string UpperEnd { get; }
}
