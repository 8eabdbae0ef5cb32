namespace Spearpath.Platform;

/// <summary>Which volume setting a source follows, beside the master volume.</summary>
public enum AudioChannel
{
    /// <summary>Sounds of play: throws, hits, shields, rocks, cheers.</summary>
    Effects,
    /// <summary>Sounds of the menus and result screens.</summary>
    Interface,
}
