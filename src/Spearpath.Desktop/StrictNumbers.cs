using System.CommandLine.Parsing;
using System.Globalization;

namespace Spearpath.Desktop;

/// <summary>
/// Numbers on the command line as a person writes them, whatever the machine's culture: digits,
/// a leading '-' where negative numbers mean something, and a '.' for a fraction. Nothing else
/// passes ("0,001" is not a thousand, " 5" and "+5" are not 5), so a typo is refused rather than
/// read as something else.
/// </summary>
internal static class StrictNumbers
{
    public static int Whole(ArgumentResult result) => ParseWhole(result) ?? 0;

    public static int? OptionalWhole(ArgumentResult result) => ParseWhole(result);

    public static double Decimal(ArgumentResult result) => OptionalDecimal(result) ?? 0;

    public static double? OptionalDecimal(ArgumentResult result)
    {
        var text = Text(result);
        if (IsDecimal(text) && double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value)) return value;
        result.AddError($"{OptionName(result)} {text}: expected a number in digits, with a '.' before any fraction (like 2 or 0.5).");
        return null;
    }

    /// <summary>Digits with an optional leading '-', nothing around them.</summary>
    public static bool IsWhole(string text)
    {
        int start = text.StartsWith('-') ? 1 : 0;
        if (text.Length == start) return false;
        for (int i = start; i < text.Length; i++) if (!char.IsAsciiDigit(text[i])) return false;
        return true;
    }

    /// <summary>An optional leading '-', digits, optionally a '.' and more digits; no spaces, no exponent.</summary>
    public static bool IsDecimal(string text)
    {
        if (text.StartsWith('-')) text = text[1..];
        int dot = text.IndexOf('.');
        var whole = dot < 0 ? text : text[..dot];
        var fraction = dot < 0 ? "0" : text[(dot + 1)..];
        return whole.Length > 0 && fraction.Length > 0 && whole.All(char.IsAsciiDigit) && fraction.All(char.IsAsciiDigit);
    }

    private static int? ParseWhole(ArgumentResult result)
    {
        var text = Text(result);
        if (IsWhole(text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        result.AddError(IsWhole(text)
            ? $"{OptionName(result)} {text}: the number is too large."
            : $"{OptionName(result)} {text}: expected a whole number in digits (like 5).");
        return null;
    }

    private static string Text(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Join(' ', result.Tokens.Select(t => t.Value));

    private static string OptionName(ArgumentResult result) => result.Parent is OptionResult option ? option.Option.Name : "the value";
}
