namespace Spearpath.Bot;

/// <summary>
/// The input the engine polls while the bot plays: whatever the wrapped source reads (the window's
/// keyboard, or nothing headless), with the bot's finger in place of the mouse. The bot decides at
/// the start of every frame, from what the last frame left on the screen.
/// </summary>
public sealed class BotInputSource : IInputSource
{
    private readonly IInputSource? _inner;

    public BotInputSource(SpearpathBot bot, IInputSource? inner = null)
    {
        Bot = bot;
        _inner = inner;
    }

    /// <summary>The bot whose finger this is; a tool may hand the game to a fresh bot.</summary>
    public SpearpathBot Bot { get; set; }

    public void Poll(RawInput into)
    {
        _inner?.Poll(into);
        if (Engine.CurrentOrNull != null) Bot.Tick();
        Bot.Pointer.WriteTo(into);
    }
}
