namespace Spearpath.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public bool Development { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public IReadOnlyList<string> Presses { get; init; } = [];
    public IReadOnlyList<string> Clicks { get; init; } = [];
    public IReadOnlyList<string> Resizes { get; init; } = [];
}
