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

    /// <summary>Starts opening the sound device on another thread (it needs no window, and takes a while); true when it opened.</summary>
    public static Task<bool> BeginOpen() => Task.Factory.StartNew(OpenDevice, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Opens the sound device and gives it to <paramref name="engine"/>; without one the game runs silent.</summary>
    public static AudioDevice Open(Engine engine) => Attach(engine, Task.FromResult(OpenDevice()));

    /// <summary>Waits for <see cref="BeginOpen"/> and gives the device to <paramref name="engine"/>; without one the game runs silent.</summary>
    public static AudioDevice Attach(Engine engine, Task<bool> opening)
    {
        if (opening.GetAwaiter().GetResult())
        {
            engine.GetSystem<AudioSystem>().Output = new RaylibAudioOutput();
            return new AudioDevice(engine, true);
        }
        engine.Log.Info("No sound device; the game runs silent.");
        return new AudioDevice(engine, false);
    }

    private static bool OpenDevice()
    {
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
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
