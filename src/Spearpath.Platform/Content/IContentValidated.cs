namespace Spearpath.Platform;

/// <summary>An asset that checks its own values after loading; a message means the file is broken.</summary>
public interface IContentValidated
{
    string? Validate();
}
