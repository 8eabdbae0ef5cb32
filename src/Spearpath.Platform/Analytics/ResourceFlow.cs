namespace Spearpath.Platform;

/// <summary>Which way a virtual currency moves: earned (source) or spent (sink).</summary>
public enum ResourceFlow
{
    Source,
    Sink,
}
