/*
 * Mouse scripts are played frame by frame into a headless host, and the finger phases, positions
 * and deltas it reports are compared with an expected list. Each case holds one action per frame,
 * and an action may move the pointer and press or release several times before the step. What
 * cannot be told in one frame comes out over the following ones, so some scripts end in empty
 * frames that only give the rest time to appear.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Input;

/// <summary>
/// A drag is the pointer's way while the button is down. The window system says where the button
/// went down and came up; the pointer may wander on with the button up before the frame reads it,
/// and that wandering must never show as finger movement.
/// </summary>
public sealed class PressReleasePositionTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// In the release case the finger was last reported at 110; the button comes up at 115 and the
    /// pointer runs on to 300 in the same frame, so the end is at 115 with a delta of 5. In the
    /// four-step case one frame holds a release, a press and a move; they are reported as Ended,
    /// Began and Moved in three successive frames, and the gap from 104 to 200 belongs to no delta.
    /// SetMouseButton gives no position, so there the pointer's place at that moment counts.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInput>[], (TouchPhase, Vector2, Vector2)[]> Cases => new()
    {
        {
            "moved with the button up, pressed, moved on within the frame",
            [
                i => i.MoveMouse(new(100, 100)),
                i => { i.MoveMouse(new(160, 140)); i.SetLeftButtonAt(true, new(160, 140)); i.MoveMouse(new(170, 150)); },
                i => { },
            ],
            [(TouchPhase.Began, new(160, 140), Vector2.Zero), (TouchPhase.Moved, new(170, 150), new(10, 10))]
        },
        {
            "released, then moved with the button up within the frame",
            [
                i => { i.MoveMouse(new(100, 100)); i.SetLeftButtonAt(true, new(100, 100)); },
                i => i.MoveMouse(new(110, 100)),
                i => { i.MoveMouse(new(115, 100)); i.SetLeftButtonAt(false, new(115, 100)); i.MoveMouse(new(300, 20)); },
                i => i.MoveMouse(new(320, 20)),
            ],
            [(TouchPhase.Began, new(100, 100), Vector2.Zero), (TouchPhase.Moved, new(110, 100), new(10, 0)), (TouchPhase.Ended, new(115, 100), new(5, 0))]
        },
        {
            "a click shorter than a frame, the pointer flung away after it",
            [
                i => i.MoveMouse(new(50, 50)),
                i => { i.SetLeftButtonAt(true, new(60, 60)); i.SetLeftButtonAt(false, new(62, 60)); i.QuickClick(MouseButton.Left); i.MoveMouse(new(400, 300)); },
                i => i.MoveMouse(new(420, 300)),
                i => { },
            ],
            [(TouchPhase.Began, new(60, 60), Vector2.Zero), (TouchPhase.Ended, new(62, 60), new(2, 0))]
        },
        {
            "a press, a release and a new press in one frame, the pointer moving between",
            [
                i => { i.MoveMouse(new(100, 100)); i.SetLeftButtonAt(true, new(100, 100)); },
                i => { i.SetLeftButtonAt(false, new(104, 100)); i.QuickClick(MouseButton.Left); i.SetLeftButtonAt(true, new(200, 100)); i.MoveMouse(new(205, 100)); },
                i => { },
                i => { },
            ],
            [
                (TouchPhase.Began, new(100, 100), Vector2.Zero),
                (TouchPhase.Ended, new(104, 100), new(4, 0)),
                (TouchPhase.Began, new(200, 100), Vector2.Zero),
                (TouchPhase.Moved, new(205, 100), new(5, 0)),
            ]
        },
        {
            "a source that cannot tell where: the press and release count where the pointer is",
            [
                i => i.MoveMouse(new(10, 10)),
                i => { i.MoveMouse(new(20, 10)); i.SetMouseButton(MouseButton.Left, true); },
                i => { i.MoveMouse(new(30, 10)); i.SetMouseButton(MouseButton.Left, false); },
            ],
            [(TouchPhase.Began, new(20, 10), Vector2.Zero), (TouchPhase.Ended, new(30, 10), new(10, 0))]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_way_with_the_button_down_is_drag(string name, Action<ScriptedInput>[] frames, (TouchPhase, Vector2, Vector2)[] expected)
    {
        using var host = _content.Host();
        var state = host.Engine.Input;
        var seen = new List<(TouchPhase, Vector2, Vector2)>();
        foreach (var frame in frames)
        {
            frame(host.Input);
            host.Step();
            // Stationary frames are left out, so the expected lists hold just the changes and do
            // not say in which frame they came.
            if (state.TouchCount > 0 && state.GetTouch(0).Phase != TouchPhase.Stationary)
            {
                var t = state.GetTouch(0);
                seen.Add((t.Phase, t.Position, t.DeltaPosition));
            }
        }
        // The tuples are compared exactly, without tolerance, which works because the positions
        // are small whole numbers that floats hold and subtract without rounding.
        Assert.True(expected.SequenceEqual(seen), $"{name}: {string.Join(", ", seen)}");
    }
}
