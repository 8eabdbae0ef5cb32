using System.Runtime.CompilerServices;

namespace Spearpath.Platform;

/// <summary>Registers the sound file loader when the engine layer loads, before any content is read.</summary>
internal static class AudioLoaders
{
#pragma warning disable CA2255 // The engine layer is the application's own; content must read .wav files from the first load on.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetFileLoaders.Register(".wav", WavReader.MaxFileBytes, static (bytes, _) => WavReader.Read(bytes));
}
