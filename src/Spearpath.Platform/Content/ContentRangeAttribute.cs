namespace Spearpath.Platform;

/// <summary>
/// The values content may give a field or property: numbers (and each number of a vector, list or
/// dictionary of numbers) from <see cref="Min"/> to <see cref="Max"/>, and lists of at most
/// <see cref="MaxItems"/> entries. Numbers that size work (rates, counts, durations, sizes) carry
/// one, so a slip in a content file is a one-line load error rather than a hang or a crash
/// later. A private field and the property over it (the same name but for case) share one range.
/// Content numbers must be finite whether or not a range is given.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ContentRangeAttribute : Attribute
{
    /// <summary>No bound on the numbers; for limiting only <see cref="MaxItems"/>.</summary>
    public ContentRangeAttribute()
    {
        Min = double.NegativeInfinity;
        Max = double.PositiveInfinity;
    }

    public ContentRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    /// <summary>Most entries a list, array or dictionary of this member may have (and each list inside it); 0 for no limit.</summary>
    public int MaxItems { get; init; }

    public bool Allows(double value) => value >= Min && value <= Max;

    /// <summary>"from 0 to 1000", "at least 0", "at most 5": the range as an error message puts it.</summary>
    public string Describe()
    {
        if (double.IsNegativeInfinity(Min)) return $"at most {Number(Max)}";
        if (double.IsPositiveInfinity(Max)) return $"at least {Number(Min)}";
        return $"from {Number(Min)} to {Number(Max)}";
    }

    private static string Number(double v) => v.ToString("G", System.Globalization.CultureInfo.InvariantCulture);
}
