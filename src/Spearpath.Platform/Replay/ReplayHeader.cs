namespace Spearpath.Platform;

/// <summary>
/// What a replay needs besides its frames to run again as it ran: the content and build it was
/// made with, the engine's set-up, and the data files the game read at start (the profile, the
/// settings), plus what the attempt came to.
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>SHA-256 of the content folder, as <see cref="ContentHash"/> makes it.</summary>
    public string ContentHash { get; init; } = "";
    /// <summary>Which build of the game recorded it (see <see cref="ReplayBuild"/>).</summary>
    public string Build { get; init; } = "";
    public int Seed { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public bool DevelopmentMode { get; init; }
    /// <summary>The scene loaded first when it was not the start-up scene; empty otherwise.</summary>
    public string Scene { get; init; } = "";
    /// <summary>The spear every level of the run was played with whatever the profile had chosen (its armoury number), 0 when none was.</summary>
    public int Spear { get; init; }
    /// <summary>The run had a replay viewer (a window to show replays in); its answers are in <see cref="ViewerAnswers"/>.</summary>
    public bool HasViewer { get; init; }
    /// <summary>Every answer the game got from the replay viewer up to the recording's end, in order.</summary>
    public IReadOnlyList<ViewerAnswer> ViewerAnswers { get; init; } = [];
    /// <summary>The data folder's files as they were when the run started, by name.</summary>
    public IReadOnlyList<KeyValuePair<string, byte[]>> DataFiles { get; init; } = [];

    /// <summary>The level played (its scene's name) and the frame its attempt began at.</summary>
    public string Level { get; init; } = "";
    public int AttemptStartFrame { get; init; }
    /// <summary>"won", "failed" or "left" (the game ended mid-attempt).</summary>
    public string Outcome { get; init; } = "";
    /// <summary>The coins the attempt earned (0 unless won), and its game time in seconds.</summary>
    public int Coins { get; init; }
    public double GameSeconds { get; init; }
    /// <summary>The state at the end of the recording, as <c>replay state</c> logged it.</summary>
    public string StateHash { get; init; } = "";
}
