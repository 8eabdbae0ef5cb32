using System.Globalization;
using System.Text.Json;

namespace Spearpath.Game;

/// <summary>
/// The player's settings: the volumes, the screen shake, how the mouse aims, and the window. Values made in
/// code are clamped to their ranges (<see cref="Clamped"/>). The file form is a small JSON object;
/// the game only ever writes values inside the ranges, so a file with a value outside them, of
/// the wrong type, or that is not such an object at all is refused whole by <see cref="FromJson"/>.
/// A missing key keeps its default (a file from an older game), an unknown one is ignored (a file
/// from a newer game).
/// </summary>
public sealed record GameSettings
{
    public const float MinimumSensitivity = 0.25f, MaximumSensitivity = 4f;

    /// <summary>The steps the settings screen offers for the mouse sensitivity.</summary>
    public static IReadOnlyList<float> SensitivitySteps { get; } = [0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f, 2.5f, 3f, 4f];

    /// <summary>The window sizes the settings screen offers, smallest first; all 16:9, as the HUD is laid out.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes { get; } =
        [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    public static readonly GameSettings Defaults = new();

    /// <summary>Scales every sound, 0 to 1.</summary>
    public float MasterVolume { get; init; } = 1f;
    /// <summary>Scales the sounds of play (throws, hits, rocks), 0 to 1; menus follow the master volume only.</summary>
    public float EffectsVolume { get; init; } = 1f;
    /// <summary>Scales the music, 0 to 1 (under the master volume).</summary>
    public float MusicVolume { get; init; } = 0.8f;
    /// <summary>The view shakes a little on hits and kills.</summary>
    public bool ScreenShake { get; init; } = true;
    /// <summary>Scales how far the aim turns per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; init; } = 1f;
    /// <summary>Dragging up lowers the aim instead of raising it.</summary>
    public bool InvertVerticalAim { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>The window's size when it is not fullscreen, in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>How large text is drawn, 1 (as made) to 2; the HUD keeps its layout.</summary>
    public float TextScale { get; init; } = 1f;
    /// <summary>Enemies drawn with a bright outline, to stand out from any level.</summary>
    public bool HighContrastEnemies { get; init; }
    /// <summary>No blood from hits and plain cut faces; play is the same.</summary>
    public bool ReducedGore { get; init; }
    /// <summary>The keys of play: turning, aiming and god mode (each its own key).</summary>
    public KeyBindings Keys { get; init; } = KeyBindings.Defaults;

    /// <summary>The same settings with every value inside its range (a value that is not a number takes its default).</summary>
    public GameSettings Clamped() => this with
    {
        MasterVolume = Clamp(MasterVolume, 0f, 1f, Defaults.MasterVolume),
        EffectsVolume = Clamp(EffectsVolume, 0f, 1f, Defaults.EffectsVolume),
        MusicVolume = Clamp(MusicVolume, 0f, 1f, Defaults.MusicVolume),
        MouseSensitivity = Clamp(MouseSensitivity, MinimumSensitivity, MaximumSensitivity, Defaults.MouseSensitivity),
        TextScale = Clamp(TextScale, 1f, 2f, Defaults.TextScale),
        WindowWidth = Math.Clamp(WindowWidth, WindowControl.MinimumWidth, WindowControl.MaximumWidth),
        WindowHeight = Math.Clamp(WindowHeight, WindowControl.MinimumHeight, WindowControl.MaximumHeight),
    };

    private static float Clamp(float value, float min, float max, float fallback)
        => float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);

    // ---------- the file form ----------

    private const string MasterKey = "masterVolume", EffectsKey = "effectsVolume", SensitivityKey = "mouseSensitivity",
        InvertKey = "invertVerticalAim", FullscreenKey = "fullscreen", WidthKey = "windowWidth", HeightKey = "windowHeight",
        KeysKey = "keys", MusicKey = "musicVolume", ShakeKey = "screenShake", TextKey = "textSize", ContrastKey = "highContrastEnemies", GoreKey = "reducedGore";

    /// <summary>The name of each play action in the file's "keys" object.</summary>
    private static string KeyName(PlayAction action) => action switch
    {
        PlayAction.TurnLeft => "turnLeft",
        PlayAction.TurnRight => "turnRight",
        PlayAction.TurnUp => "turnUp",
        PlayAction.TurnDown => "turnDown",
        PlayAction.Aim => "aim",
        _ => "godMode",
    };

    public byte[] ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber(MasterKey, MasterVolume);
            json.WriteNumber(EffectsKey, EffectsVolume);
            json.WriteNumber(MusicKey, MusicVolume);
            json.WriteBoolean(ShakeKey, ScreenShake);
            json.WriteNumber(SensitivityKey, MouseSensitivity);
            json.WriteBoolean(InvertKey, InvertVerticalAim);
            json.WriteBoolean(FullscreenKey, Fullscreen);
            json.WriteNumber(WidthKey, WindowWidth);
            json.WriteNumber(HeightKey, WindowHeight);
            json.WriteNumber(TextKey, (int)MathF.Round(TextScale * 100f));
            json.WriteBoolean(ContrastKey, HighContrastEnemies);
            json.WriteBoolean(GoreKey, ReducedGore);
            json.WriteStartObject(KeysKey);
            foreach (var action in KeyBindings.Actions) json.WriteString(KeyName(action), Keys[action].ToString());
            json.WriteEndObject();
            json.WriteEndObject();
        }
        System.Buffers.BuffersExtensions.Write(buffer, "\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads the file form; throws <see cref="InvalidDataException"/> saying what is wrong, naming the key.</summary>
    public static GameSettings FromJson(ReadOnlySpan<byte> bytes)
    {
        // The reader leaves bad UTF-8 and escaped lone surrogates to whoever reads the text, which
        // would throw far from here; such a file is refused at the door instead.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new InvalidDataException("it is not UTF-8 text");
        try { return Parse(bytes); }
        catch (InvalidOperationException) { throw new InvalidDataException("it holds text that is not valid Unicode (a lone surrogate)"); }
    }

    private static GameSettings Parse(ReadOnlySpan<byte> bytes)
    {
        JsonDocument document;
        try
        {
            // A settings object is flat; deep nesting is not a settings file.
            document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"it is not JSON ({FirstSentence(e.Message)})");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"it holds {Describe(root)}, not an object of settings");
            var settings = Defaults;
            foreach (var property in root.EnumerateObject())
            {
                var v = property.Value;
                settings = property.Name switch
                {
                    MasterKey => settings with { MasterVolume = Number(MasterKey, v, 0f, 1f) },
                    EffectsKey => settings with { EffectsVolume = Number(EffectsKey, v, 0f, 1f) },
                    MusicKey => settings with { MusicVolume = Number(MusicKey, v, 0f, 1f) },
                    ShakeKey => settings with { ScreenShake = Boolean(ShakeKey, v) },
                    SensitivityKey => settings with { MouseSensitivity = Number(SensitivityKey, v, MinimumSensitivity, MaximumSensitivity) },
                    InvertKey => settings with { InvertVerticalAim = Boolean(InvertKey, v) },
                    FullscreenKey => settings with { Fullscreen = Boolean(FullscreenKey, v) },
                    WidthKey => settings with { WindowWidth = Whole(WidthKey, v, WindowControl.MinimumWidth, WindowControl.MaximumWidth) },
                    HeightKey => settings with { WindowHeight = Whole(HeightKey, v, WindowControl.MinimumHeight, WindowControl.MaximumHeight) },
                    KeysKey => settings with { Keys = Bindings(v) },
                    TextKey => settings with { TextScale = Whole(TextKey, v, 100, 200, "whole percentage") / 100f },
                    ContrastKey => settings with { HighContrastEnemies = Boolean(ContrastKey, v) },
                    GoreKey => settings with { ReducedGore = Boolean(GoreKey, v) },
                    // A key of a newer game is not read, but its text must still be text.
                    _ => CheckText(v, settings),
                };
            }
            return settings;
        }
    }

    /// <summary>The "keys" object: each action by name, a key's name as its value; actions left out keep their default keys.</summary>
    private static KeyBindings Bindings(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"'{KeysKey}' must be an object of keys by action, not {Describe(v)}");
        var keys = KeyBindings.Defaults;
        var chosen = new Dictionary<PlayAction, Key>();
        foreach (var property in v.EnumerateObject())
        {
            var action = KeyBindings.Actions.FirstOrDefault(a => KeyName(a) == property.Name, (PlayAction)(-1));
            if (action < 0) continue;
            var name = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : "";
            if (int.TryParse(name, out _) || !Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || !KeyBindings.CanBind(key))
                throw new InvalidDataException($"'{KeysKey}.{property.Name}' must name a key that can be chosen, not {Describe(property.Value)}");
            chosen[action] = key;
        }
        // Laid over the defaults one by one, then checked whole: no key may do two things.
        foreach (var (action, key) in chosen) keys = keys.With(action, key) ?? keys.WithUnchecked(action, key);
        if (!keys.IsValid()) throw new InvalidDataException($"'{KeysKey}' gives one key to two actions");
        return keys;
    }

    /// <summary>Reads every text in <paramref name="v"/>, so a lone surrogate anywhere is found (the reader throws on it).</summary>
    private static GameSettings CheckText(JsonElement v, GameSettings settings)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String: _ = v.GetString(); break;
            case JsonValueKind.Array: foreach (var e in v.EnumerateArray()) CheckText(e, settings); break;
            case JsonValueKind.Object: foreach (var p in v.EnumerateObject()) { _ = p.Name; CheckText(p.Value, settings); } break;
        }
        return settings;
    }

    private static float Number(string key, JsonElement v, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new InvalidDataException($"'{key}' must be a number from {Text(min)} to {Text(max)}, not {Describe(v)}");
        if (d < min || d > max)
            throw new InvalidDataException($"'{key}' is {Text(d)}, outside {Text(min)} to {Text(max)}");
        return (float)d;
    }

    private static int Whole(string key, JsonElement v, int min, int max, string what = "whole number of pixels")
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d != Math.Floor(d))
            throw new InvalidDataException($"'{key}' must be a {what} from {min} to {max}, not {Describe(v)}");
        if (d < min || d > max)
            throw new InvalidDataException($"'{key}' is {Text(d)}, outside {min} to {max}");
        return (int)d;
    }

    private static bool Boolean(string key, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"'{key}' must be true or false, not {Describe(v)}"),
    };

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => v.GetString()!.Length <= 20 ? $"the text \"{v.GetString()}\"" : "a text",
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };

    private static string Text(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end < 0 ? message : message[..end]).TrimEnd('.');
    }
}
