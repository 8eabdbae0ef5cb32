/*
 * Opens the sound device, connects a RaylibAudioOutput to the engine's AudioSystem and takes both
 * down on Dispose; without a ready device, Open still returns an object, whose IsOpen is false and
 * whose Dispose does nothing.
 */
using Raylib_cs;
using Spearpath.Desktop.Audio;
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>The sound device, if there is one; without it the game runs silent.</summary>
internal sealed class AudioDevice : IDisposable
{
    private readonly bool _open;
    private readonly Engine _engine;

    private AudioDevice(Engine engine, bool open)
    {
        _engine = engine;
        _open = open;
    }

    public bool IsOpen => _open;

    public static AudioDevice Open(Engine engine)
    {
        // The two exceptions caught below mean that the native library, or a function in it, is
        // missing; they end in the same silent result as a device that is not ready.
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                engine.GetSystem<AudioSystem>().Output = new RaylibAudioOutput();
                return new AudioDevice(engine, true);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        engine.Log.Info("No sound device; the game runs silent.");
        return new AudioDevice(engine, false);
    }

    public void Dispose()
    {
        if (!_open) return;
        // Sounds must go before the device does.
        var audio = _engine.FindSystem<AudioSystem>();
        if (audio != null) audio.Output = null;
        Raylib.CloseAudioDevice();
    }
}
