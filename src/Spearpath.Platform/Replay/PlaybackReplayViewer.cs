namespace Spearpath.Platform;

/// <summary>
/// The replay viewer of a replay's playback: it shows nothing and gives the game, question by
/// question, the answers the recording's viewer gave in the same frames. A question the recording
/// never asked there (the playback went another way) gets "no", and <see cref="WentAstray"/> says so.
/// </summary>
public sealed class PlaybackReplayViewer : IReplayViewer
{
    private readonly IReadOnlyList<ViewerAnswer> _answers;
    private readonly Func<int> _frame;
    private int _next;

    /// <param name="frame">The frame being played, counted as the recorder counted it.</param>
    public PlaybackReplayViewer(IReadOnlyList<ViewerAnswer> answers, Func<int> frame)
    {
        _answers = answers;
        _frame = frame;
    }

    /// <summary>The game asked something the recording did not ask at that moment.</summary>
    public bool WentAstray { get; private set; }

    public string? Watch(string replayFile) => Text(ViewerAnswers.Watch, "the replay is not shown during a replay");

    public bool IsWatching => Flag(ViewerAnswers.Watching);

    public string? LastProblem => Text(ViewerAnswers.Problem, null);

    public bool Exists(string replayFile) => Flag(ViewerAnswers.Exists);

    private bool Flag(char kind) => Take(kind) is string answer && ViewerAnswers.Flag(answer);

    private string? Text(char kind, string? astray) => Take(kind) is string answer ? ViewerAnswers.TextOf(answer) : astray;

    private string? Take(char kind)
    {
        if (_next < _answers.Count && _answers[_next].Frame == _frame() && ViewerAnswers.IsKind(_answers[_next].Answer, kind))
            return _answers[_next++].Answer;
        WentAstray = true;
        return null;
    }
}
