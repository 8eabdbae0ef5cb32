namespace Spearpath.Platform;

/// <summary>How serious a reported error is.</summary>
public enum ErrorSeverity
{
    Debug,
    Info,
    Warning,
    Error,
    Critical,
}
