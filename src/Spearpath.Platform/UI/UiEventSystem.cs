using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Lays out the canvases and sends pointer presses to the UI. The layout is made once at the start of
/// each frame and again only when something it depends on changed (a rectangle's anchors, pivot or
/// size, a canvas's settings or place, the window size, a UI object shown, hidden, added or removed);
/// hit queries, screen rectangles and the renderer reuse it. At the start of each frame it turns
/// the mouse's left button (or the device's touches) into pointer-down and pointer-up notifications
/// for the topmost UI target under the pointer: the nearest object at or above the hit one that has
/// a pointer handler or a <see cref="Button"/>. Buttons click when a press that began on them ends on
/// them; a target with an <see cref="IDragHandler"/> follows its press while the pointer moves. Drawing order, which is also hit order: canvases by sort order, then objects in hierarchy
/// order, later ones on top.
/// </summary>
public sealed class UiEventSystem : EngineSystem
{
    /// <summary>The pointer id of the mouse's left button.</summary>
    public const int MousePointerId = -1;
    private const int MaxPresses = RawInput.MaxTouches + 1;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UiNode> _nodes = new();
    private readonly Press[] _presses = new Press[MaxPresses];
    private Button? _hovered;
    private Button? _focused;
    private readonly List<Button> _menuButtons = new();
    private int _registrations;
    private long _pressCounter;
    private bool _layoutStale = true;
    private int _laidOutWidth, _laidOutHeight;

    /// <summary>How many times every canvas has been laid out (for tools and tests).</summary>
    internal int LayoutCount { get; private set; }

    public UiEventSystem()
    {
        for (int i = 0; i < _presses.Length; i++) _presses[i].Data = new PointerEventData();
    }

    private struct Press
    {
        public bool Used;
        public bool Active;
        public int PointerId;
        public long Stamp;
        public SceneObject? Target;
        public Button? Button;
        public bool OverUi;
        public PointerEventData Data;
    }

    public override int Order => -100;

    /// <summary>Enabled canvases drawn on their own (not nested in another), in drawing order, as of the last refresh.</summary>
    public IReadOnlyList<Canvas> Canvases => _sorted;

    /// <summary>Active UI objects in drawing order, as of the last refresh.</summary>
    public IReadOnlyList<UiNode> Nodes => _nodes;

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = ++_registrations;
        _canvases.Add(canvas);
        _layoutStale = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) _layoutStale = true;
    }

    internal bool Knows(Canvas canvas) => _canvases.Contains(canvas);

    /// <summary>Something the layout depends on changed: the next refresh lays out again.</summary>
    internal void MarkLayoutStale() => _layoutStale = true;

    /// <summary>
    /// Lays out every canvas for the current window and rebuilds the drawing order, when anything
    /// it depends on changed since the last layout; otherwise the last one stands.
    /// </summary>
    public void Refresh()
    {
        if (!LayoutIsStale()) return;
        Layout();
    }

    private bool LayoutIsStale()
    {
        if (_layoutStale || Engine.ScreenWidth != _laidOutWidth || Engine.ScreenHeight != _laidOutHeight) return true;
        // The canvases laid out last time; one shown since has marked the layout stale.
        for (int i = 0; i < _sorted.Count; i++)
            if (_sorted[i].ChangedSinceLayout()) return true;
        return false;
    }

    private void Layout()
    {
        int width = Engine.ScreenWidth, height = Engine.ScreenHeight;
        _layoutStale = false;
        _laidOutWidth = width;
        _laidOutHeight = height;
        LayoutCount++;
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // A canvas inside another is laid out and drawn as part of the outer one.
            if (c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null) continue;
            int at = _sorted.Count;
            while (at > 0 && Before(c, _sorted[at - 1])) at--;
            _sorted.Insert(at, c);
        }
        _nodes.Clear();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            UiLayout.LayoutCanvas(canvas, width, height);
            var size = canvas.Size;
            Collect(canvas.Transform, canvas, -size / 2f, size / 2f);
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortOrder < b.SortOrder || a.SortOrder == b.SortOrder && a.RegistrationOrder < b.RegistrationOrder;

    private void Collect(Transform t, Canvas canvas, Vector2 parentMin, Vector2 parentMax)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = obj.GetComponent<RectTransform>();
        Vector2 min = parentMin, max = parentMax;
        if (rect != null && t != canvas.Transform) { min = rect.LocalMin; max = rect.LocalMax; }
        _nodes.Add(new UiNode(obj, canvas, min, max));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], canvas, min, max);
    }

    // ---------- queries ----------

    /// <summary>The topmost object under a window pixel that takes presses (an image or label marked as a target, or a pointer handler), or null.</summary>
    public SceneObject? ObjectUnder(Vector2 screenPosition)
    {
        Refresh();
        return Raycast(screenPosition);
    }

    /// <summary>True when a press at this window pixel would land on the UI rather than the game world.</summary>
    public bool IsPointerOverUi(Vector2 screenPosition) => ObjectUnder(screenPosition) != null;

    /// <summary>True when the mouse (or the first finger on a touch device) is over the UI.</summary>
    public bool IsPointerOverUi()
    {
        var input = Engine.Input;
        var touches = input.AllTouches;
        var p = input.HasDeviceTouches && touches.Length > 0 ? touches[0].Position : input.MousePosition;
        return IsPointerOverUi(p);
    }

    /// <summary>True when the screen pixel is over a button (the topmost target there is one, interactable or not).</summary>
    public bool IsOverButton(Vector2 screenPosition)
    {
        var hit = ObjectUnder(screenPosition);
        var target = hit == null ? null : FindTarget(hit);
        return target != null && ActiveButton(target) != null;
    }

    /// <summary>The pointer id the UI reports for a touch: the finger's id on a touch device, the mouse's id when the mouse stands in.</summary>
    public int PointerIdOf(Touch touch) => Engine.Input.HasDeviceTouches ? touch.FingerId : MousePointerId;

    /// <summary>Whether the latest press of this pointer (in progress or just ended) began on the UI.</summary>
    public bool PressBeganOverUi(int pointerId)
    {
        int i = FindPress(pointerId);
        return i >= 0 && _presses[i].OverUi;
    }

    /// <summary>Whether the latest press of this pointer (in progress or just ended) began on a button.</summary>
    public bool PressBeganOnButton(int pointerId)
    {
        int i = FindPress(pointerId);
        return i >= 0 && _presses[i].Button != null;
    }

    /// <summary>Whether a press of this pointer is in progress.</summary>
    public bool IsPressing(int pointerId)
    {
        int i = FindPress(pointerId);
        return i >= 0 && _presses[i].Active;
    }

    // ---------- reading ----------

    private float _textScale = 1f;

    /// <summary>
    /// How much larger the player wants text drawn, 1 to 2. Labels grow within their rectangles:
    /// the layout stays as it is, and a line that would run past its rectangle's width grows only
    /// as far as it fits (never below its own size).
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }

    // ---------- menus by keys and the pad ----------

    /// <summary>
    /// The menu the keys and the pad work (a panel the game shows: the pause menu, the settings, a
    /// result screen), or null in play. Its active, interactable buttons take the focus in drawing
    /// order: Tab, the arrows or the d-pad move it, Enter or the pad's A press the button in focus.
    /// </summary>
    public SceneObject? MenuScope { get; set; }

    /// <summary>The menu's button in focus, or null.</summary>
    public Button? Focused => _focused != null && !_focused.IsDestroyed && _focused.IsActiveAndEnabled ? _focused : null;

    /// <summary>Puts the focus on a button of the menu (the game's choice of where a menu opens).</summary>
    public void Focus(Button? button) => SetFocused(button);

    private void NavigateMenu()
    {
        var scope = MenuScope;
        bool showing = scope != null && !scope.IsDestroyed && scope.ActiveInHierarchy;
        Engine.Input.MenuShowing = showing;
        if (!showing)
        {
            SetFocused(null);
            return;
        }
        _menuButtons.Clear();
        for (int i = 0; i < _nodes.Count; i++)
        {
            var o = _nodes[i].Object;
            if (o.IsDestroyed || !o.ActiveInHierarchy || !IsUnder(o.Transform, scope!.Transform)) continue;
            var b = o.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled && b.Interactable) _menuButtons.Add(b);
        }
        if (_menuButtons.Count == 0)
        {
            SetFocused(null);
            return;
        }
        int at = _focused == null ? -1 : _menuButtons.IndexOf(_focused);
        var input = Engine.Input;
        if (at < 0) at = 0;
        else if (input.MenuNext) at = (at + 1) % _menuButtons.Count;
        else if (input.MenuPrevious) at = (at + _menuButtons.Count - 1) % _menuButtons.Count;
        SetFocused(_menuButtons[at]);
        if (input.MenuConfirm) _menuButtons[at].Click();
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private void SetFocused(Button? b)
    {
        if (_focused == b) return;
        _focused?.SetFocused(false);
        _focused = b;
        b?.SetFocused(true);
    }

    // ---------- the frame ----------

    protected internal override void OnInput()
    {
        // Once a frame whatever happened: what the marks do not see (an object moved to another
        // parent between frames) is laid out here.
        Layout();
        var input = Engine.Input;
        if (input.HasDeviceTouches)
        {
            SetHovered(null);
            // Every touch, also those held from a paused game: the pause menu is worked by touch too.
            var touches = input.AllTouches;
            for (int i = 0; i < touches.Length; i++)
            {
                var t = touches[i];
                switch (t.Phase)
                {
                    case TouchPhase.Began: PointerDown(t.FingerId, t.Position); break;
                    case TouchPhase.Moved: PointerMoved(t.FingerId, t.Position); break;
                    case TouchPhase.Ended: PointerUp(t.FingerId, t.Position, cancelled: false); break;
                    case TouchPhase.Cancelled: PointerUp(t.FingerId, t.Position, cancelled: true); break;
                }
            }
            NavigateMenu();
            return;
        }

        var mouse = input.MousePosition;
        if (input.GetMouseButton(MouseButton.Left) && input.MouseDelta != Vector2.Zero) PointerMoved(MousePointerId, mouse);
        if (input.GetMouseButtonUp(MouseButton.Left)) PointerUp(MousePointerId, mouse, cancelled: false);
        if (input.GetMouseButtonDown(MouseButton.Left)) PointerDown(MousePointerId, mouse);
        var hit = Raycast(mouse);
        SetHovered(hit == null ? null : ActiveButton(FindTarget(hit)));
        // The aim key's finger presses where it is, as a tap there would (the start overlay's "tap to start").
        if (input.AimFingerEnded) PointerUp(AimPointerId, input.AimFingerPosition, cancelled: false);
        if (input.AimFingerBegan) PointerDown(AimPointerId, input.AimFingerPosition);
        NavigateMenu();
    }

    /// <summary>The pointer id of the finger the aim key or the pad stands in for.</summary>
    public const int AimPointerId = -2;

    protected internal override void OnEndOfFrame()
    {
        // Keep world positions of UI objects current for what runs after the frame (the renderer).
        if (_canvases.Count > 0) Refresh();
    }

    private void PointerDown(int pointerId, Vector2 position)
    {
        var hit = Raycast(position);
        var target = hit == null ? null : FindTarget(hit);
        int slot = SlotFor(pointerId);
        ref var press = ref _presses[slot];
        if (press.Active) press.Button?.SetPressed(false);
        press.Used = true;
        press.Active = true;
        press.PointerId = pointerId;
        press.Stamp = ++_pressCounter;
        press.Target = target;
        press.OverUi = hit != null;
        press.Button = target == null ? null : ActiveButton(target);
        var data = press.Data;
        data.PointerId = pointerId;
        data.Position = position;
        data.PressPosition = position;
        data.HitObject = hit;

        if (press.Button is { Interactable: true } b) b.SetPressed(true);
        if (target == null) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerDownHandler h && IsLive(comps[i])) Deliver(comps[i], h, data, down: true);
    }

    private void PointerMoved(int pointerId, Vector2 position)
    {
        int slot = FindPress(pointerId);
        if (slot < 0 || !_presses[slot].Active) return;
        var target = _presses[slot].Target;
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var data = _presses[slot].Data;
        data.PointerId = pointerId;
        data.Position = position;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDragHandler h && IsLive(comps[i]))
                Engine.Guard((h, data), static s => s.h.OnDrag(s.data), comps[i]);
    }

    private void PointerUp(int pointerId, Vector2 position, bool cancelled)
    {
        int slot = FindPress(pointerId);
        if (slot < 0 || !_presses[slot].Active) return;
        ref var press = ref _presses[slot];
        press.Active = false;
        var target = press.Target;
        var button = press.Button;
        button?.SetPressed(false);
        // A target hidden or destroyed during the press gets no pointer-up.
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;

        var data = press.Data;
        data.PointerId = pointerId;
        data.Position = position;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerUpHandler h && IsLive(comps[i])) Deliver(comps[i], h, data, down: false);

        if (cancelled || button == null || !button.IsActiveAndEnabled) return;
        var hitNow = Raycast(position);
        if (hitNow != null && FindTarget(hitNow) == target) button.Click();
    }

    private void Deliver(Component c, object handler, PointerEventData data, bool down)
    {
        Engine.Guard((handler, data, down), static s =>
        {
            if (s.down) ((IPointerDownHandler)s.handler).OnPointerDown(s.data);
            else ((IPointerUpHandler)s.handler).OnPointerUp(s.data);
        }, c);
    }

    private SceneObject? Raycast(Vector2 p)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            var o = n.Object;
            if (o.IsDestroyed || !o.ActiveInHierarchy || !n.Canvas.IsActiveAndEnabled) continue;
            if (!TakesPresses(o)) continue;
            if (UiLayout.Contains(o.Transform, n.LocalMin, n.LocalMax, p)) return o;
        }
        return null;
    }

    private static bool TakesPresses(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case Image img when img.RaycastTarget && img.IsActiveAndEnabled:
                case TextLabel label when label.RaycastTarget && label.IsActiveAndEnabled:
                    return true;
            }
            if (IsHandler(c)) return true;
        }
        return false;
    }

    private static bool IsHandler(Component c)
        => (c is IPointerDownHandler || c is IPointerUpHandler || c is IDragHandler || c is Button) && IsLive(c);

    private static bool IsLive(Component c) => c is not Behaviour b ? !c.IsDestroyed : b.IsActiveAndEnabled;

    /// <summary>The nearest object at or above the hit one that handles presses, up to its canvas.</summary>
    private static SceneObject? FindTarget(SceneObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (IsHandler(comps[i])) return o;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static Button? ActiveButton(SceneObject? o)
    {
        var b = o?.GetComponent<Button>();
        return b != null && b.IsActiveAndEnabled ? b : null;
    }

    private void SetHovered(Button? b)
    {
        if (b == _hovered) return;
        if (_hovered != null && Component.Exists(_hovered)) _hovered.SetHovered(false);
        _hovered = b;
        b?.SetHovered(true);
    }

    private int FindPress(int pointerId)
    {
        for (int i = 0; i < _presses.Length; i++)
            if (_presses[i].Used && _presses[i].PointerId == pointerId) return i;
        return -1;
    }

    private int SlotFor(int pointerId)
    {
        int i = FindPress(pointerId);
        if (i >= 0) return i;
        int oldest = 0;
        for (i = 0; i < _presses.Length; i++)
        {
            if (!_presses[i].Used) return i;
            if (!_presses[i].Active && (_presses[oldest].Active || _presses[i].Stamp < _presses[oldest].Stamp)) oldest = i;
        }
        return oldest;
    }
}
