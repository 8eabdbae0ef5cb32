namespace Spearpath.Tools.Robustness;

/// <summary>
/// One profile to put in a data folder before the game loads it: bytes to write, or something
/// else to make at the profile's path (a pipe, a link, a folder). What must come of it:
/// <see cref="MustDecodeTo"/> when it is a valid profile, <see cref="MustBeLeftAlone"/> when it
/// is not a regular file; otherwise it either decodes or is kept aside.
/// </summary>
internal sealed record ProfileCase(string Kind, byte[]? Bytes, Action<string, string>? Make = null, (int Level, int Spear, int Coins)? MustDecodeTo = null, bool MustBeLeftAlone = false)
{
    public string Describe(int index) => Bytes == null ? $"#{index} {Kind}" : $"#{index} {Kind} ({Bytes.Length} bytes: {Convert.ToHexString(Bytes.AsSpan(0, Math.Min(Bytes.Length, 48)))}{(Bytes.Length > 48 ? "…" : "")})";
}
