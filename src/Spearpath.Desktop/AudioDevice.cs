using Raylib_cs;
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>The sound device, if there is one; without it the game runs silent.</summary>
internal sealed class AudioDevice : IDisposable
{
    private readonly bool _open;

    private AudioDevice(bool open) => _open = open;

    public bool IsOpen => _open;

    public static AudioDevice Open(Engine engine)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new AudioDevice(true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        engine.Log.Info("No sound device; the game runs silent.");
        return new AudioDevice(false);
    }

    public void Dispose()
    {
        if (_open) Raylib.CloseAudioDevice();
    }
}
