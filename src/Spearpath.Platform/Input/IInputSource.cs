namespace Spearpath.Platform;

/// <summary>Fills the raw input of a frame: the desktop window, or a script in tests.</summary>
public interface IInputSource
{
    void Poll(RawInput into);
}
