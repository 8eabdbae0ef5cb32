namespace Spearpath.Platform;

/// <summary>How a replay viewer's answers are written: the question's letter, then the answer ("1"/"0", or "=" and a text, or nothing for none).</summary>
internal static class ViewerAnswers
{
    public const char Watch = 'W', Watching = 'I', Problem = 'P', Exists = 'E';

    public static string Yes(char kind) => kind + "1";
    public static string No(char kind) => kind + "0";
    public static string Text(char kind, string? text) => text == null ? kind.ToString() : kind + "=" + text;

    public static bool IsKind(string answer, char kind) => answer.Length > 0 && answer[0] == kind;
    public static bool Flag(string answer) => answer.Length == 2 && answer[1] == '1';
    public static string? TextOf(string answer) => answer.Length > 1 && answer[1] == '=' ? answer[2..] : null;
}
