namespace Spearpath.Platform;

/// <summary>One answer the game got from its replay viewer, in the frame it asked (see <see cref="RecordingReplayViewer"/>).</summary>
public readonly record struct ViewerAnswer(int Frame, string Answer);
