namespace Spearpath.Platform;

/// <summary>
/// Marks a string that names a file under content/assets which the loader does not read itself
/// (a font, a texture). The loader still checks the path when it sets the value: it must stay
/// inside the content folder (no absolute paths, no '..', no links out) and name an existing file.
/// An empty string means none.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class AssetFileAttribute : Attribute
{
}
