namespace Spearpath.Platform;

/// <summary>
/// Stands between the game and the host's replay viewer and keeps every answer the game gets
/// (whether a replay is there, whether one is showing, why one did not play), with the frame it was
/// asked in. These answers come from another process and the replays folder, not from the input,
/// so a replay carries them and <see cref="PlaybackReplayViewer"/> gives them back in the same frames.
/// </summary>
public sealed class RecordingReplayViewer : IReplayViewer
{
    private readonly IReplayViewer _inner;
    private readonly InputRecorder _recorder;
    private readonly List<ViewerAnswer> _answers = [];

    public RecordingReplayViewer(IReplayViewer inner, InputRecorder recorder)
    {
        _inner = inner;
        _recorder = recorder;
    }

    /// <summary>The answers so far, in the order they were given.</summary>
    public IReadOnlyList<ViewerAnswer> Answers => _answers;

    public string? Watch(string replayFile) => Keep(ViewerAnswers.Watch, _inner.Watch(replayFile));

    public bool IsWatching => Keep(ViewerAnswers.Watching, _inner.IsWatching);

    public string? LastProblem => Keep(ViewerAnswers.Problem, _inner.LastProblem);

    public bool Exists(string replayFile) => Keep(ViewerAnswers.Exists, _inner.Exists(replayFile));

    private bool Keep(char kind, bool answer)
    {
        // The frame being run is the one the recorder keeps next.
        _answers.Add(new ViewerAnswer(_recorder.FrameCount, answer ? ViewerAnswers.Yes(kind) : ViewerAnswers.No(kind)));
        return answer;
    }

    private string? Keep(char kind, string? answer)
    {
        _answers.Add(new ViewerAnswer(_recorder.FrameCount, ViewerAnswers.Text(kind, answer)));
        return answer;
    }
}
