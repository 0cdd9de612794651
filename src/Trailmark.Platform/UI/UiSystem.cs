using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;

namespace Trailmark.Platform.UI;

/// <summary>
/// The user interface of one scene: lays out every canvas each frame, routes the pointer (window pixels mapped
/// to canvas units) to the topmost control, moves the keyboard and gamepad focus between controls by direction,
/// and sends Enter / A to the focused control and Esc / B to the topmost cancel button.
/// </summary>
public sealed class UiSystem : ISceneSystem
{
    /// <summary>One laid-out object, in drawing order.</summary>
    internal struct Node
    {
        public RectTransform Rt;
        public Rect Rect;
        public float Alpha;
        public bool Interactable;
        public bool Raycasts;
        public Rect Clip;
        public bool Clipped;
        public int ModalOwner;     // index of the nearest modal group's node, -1 when none
        public int Canvas;         // index of the canvas pass it belongs to
        public bool IsModal;
        public bool PointerOnly;   // inside a head-up display's group and no modal group below it
    }

    private readonly Scene _scene;
    private readonly List<RectTransform> _registered = new();
    private readonly HashSet<RectTransform> _known = new();
    private readonly List<Transform> _roots = new();
    private readonly HashSet<Transform> _rootSet = new();
    private readonly List<(int Order, int Seq, Transform Root)> _sortedRoots = new();
    internal readonly List<Node> Nodes = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<int> _selectableNodes = new();
    private readonly List<ScrollView> _scrolls = new();
    private readonly List<TextSizeGroup> _textGroups = new();

    private Selectable? _hover, _pressed;
    private ScrollView? _dragScroll;
    private Vector2 _pressPoint, _lastPointer;
    private bool _dragging;
    private Selectable? _pendingFocus;
    private bool _pendingFocusVisible;
    private Vector2 _heldDir;
    private float _repeatTimer;
    private float _refocusIn;
    private long _frame;

    private const float DragThreshold = 14f;
    private const float RepeatDelay = 0.38f, RepeatInterval = 0.09f;

    private UiSystem(Scene scene) { _scene = scene; }

    public static UiSystem Of(Scene scene) => scene.GetSystem(s => new UiSystem(s));

    public int Order => -100;

    /// <summary>Canvas units to window pixels.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas in canvas units: 1920 × 1080 widened or heightened to the window's shape.</summary>
    public Vector2 CanvasSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    /// <summary>The control with the keyboard and gamepad focus (null: none yet).</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True after the keyboard or pad moved the focus, false again once the mouse moves: the ring only shows then.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>When false, arrows, Tab, Enter, Space and the pad's d-pad and A leave the interface alone (a drive
    /// whose keys steer); Esc and B still press the cancel button.</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>The control that gets the focus when the first arrow or d-pad press finds none.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>Raised by Esc / B when no cancel button is shown.</summary>
    public event Action? Back;

    /// <summary>Raised when a control is used (clicked, switched, moved, chosen): screens play their click sound here.</summary>
    public event Action<Selectable>? Activated;

    internal void RaiseActivated(Selectable s)
    {
        try { Activated?.Invoke(s); }
        catch (Exception e) { Log.Error($"a handler of the interface's Activated event failed: {e.Message}"); }
    }

    /// <summary>True when the pointer is over something of the interface that catches it (cameras that orbit on
    /// a drag ignore drags that start here).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The object of the topmost shown modal group (a dialog, an open drop-down list, an advert), as of
    /// this frame's layout; null when none is open. Game keys that are not the interface's own check it, so a key
    /// goes to the innermost thing open.</summary>
    public GameObject? TopModalObject
    {
        get
        {
            int i = TopModal();
            return i >= 0 ? Nodes[i].Rt.GameObject : null;
        }
    }

    internal void Register(RectTransform rt)
    {
        if (_known.Add(rt)) _registered.Add(rt);
    }

    internal void Register(TextSizeGroup group)
    {
        if (!_textGroups.Contains(group)) _textGroups.Add(group);
    }

    internal void Register(Canvas canvas) => Register(canvas.GameObject.GetComponent<RectTransform>() ?? canvas.GameObject.AddComponent(new RectTransform()));

    public void SetFocus(Selectable? s, bool visible)
    {
        Focused = s;
        if (s != null) FocusVisible = visible;
    }

    /// <summary>Focuses <paramref name="s"/> as soon as it has been laid out (it may have been made this frame).</summary>
    public void RequestFocus(Selectable? s, bool visible)
    {
        _pendingFocus = s;
        _pendingFocusVisible = visible;
    }

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * Scale;

    public Vector2 WindowToCanvas(Vector2 pixels) => pixels / Scale;

    /// <summary>The window pixel at the centre of a control, for scripts that click named widgets.</summary>
    public Vector2 WindowPointOf(RectTransform rt) => CanvasToWindow(rt.WorldRect.Center);

    public void Frame()
    {
        _frame++;
        Layout();
        float dt = _scene.Engine.Clock.UnscaledDeltaTime;
        foreach (ScrollView sv in _scrolls) sv.Step(dt);
        ApplyPendingFocus();
        HandlePointer();
        HandleKeys(dt);
        foreach (Selectable s in _selectables)
            if (!s.IsDestroyed) s.UpdateVisual(dt);
    }

    // ---- layout ----

    /// <summary>Places every active interface object; the renderer calls it again right before drawing.</summary>
    public void Layout()
    {
        UiScreen screen = _scene.Engine.Screen;
        (Scale, CanvasSize) = Canvas.Fit(screen.Width, screen.Height);
        CollectRoots();
        Nodes.Clear();
        _selectables.Clear();
        _selectableNodes.Clear();
        _scrolls.Clear();
        var full = new Rect(0, 0, CanvasSize.X, CanvasSize.Y);
        int canvasIndex = 0;
        foreach (var (_, _, root) in _sortedRoots)
        {
            if (!root.GameObject.ActiveSelf || root.GameObject.IsDestroyed) continue;
            Visit(root, full, 1f, Vector2.Zero, 1f, true, true, full, false, -1, canvasIndex++, false);
        }
        // Rows of texts share a size once every member's box is known.
        for (int i = _textGroups.Count - 1; i >= 0; i--)
        {
            TextSizeGroup g = _textGroups[i];
            if (g.IsDestroyed) _textGroups.RemoveAt(i);
            else if (g.IsActiveAndEnabled) g.Resolve(_frame);
        }
    }

    private void CollectRoots()
    {
        bool changed = false;
        for (int i = _registered.Count - 1; i >= 0; i--)
        {
            RectTransform rt = _registered[i];
            if (rt.IsDestroyed) { _known.Remove(rt); _registered.RemoveAt(i); continue; }
            Transform root = rt.Transform.Root;
            if (_rootSet.Add(root)) { _roots.Add(root); changed = true; }
        }
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (_roots[i].GameObject.IsDestroyed || _roots[i].Parent != null) { _rootSet.Remove(_roots[i]); _roots.RemoveAt(i); changed = true; }
        if (!changed && _sortedRoots.Count == _roots.Count)
        {
            // canvas order may change at run time; re-sort when it did
            bool sorted = true;
            for (int i = 1; i < _sortedRoots.Count && sorted; i++)
                sorted = OrderOf(_sortedRoots[i - 1].Root) <= OrderOf(_sortedRoots[i].Root);
            if (sorted) return;
        }
        _sortedRoots.Clear();
        for (int i = 0; i < _roots.Count; i++) _sortedRoots.Add((OrderOf(_roots[i]), i, _roots[i]));
        _sortedRoots.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
    }

    private static int OrderOf(Transform root) => root.GameObject.GetComponent<Canvas>()?.SortOrder ?? 0;

    private void Visit(Transform t, Rect parentUnscaled, float scale, Vector2 offset, float alpha, bool interactable,
        bool raycasts, Rect clip, bool clipped, int modalOwner, int canvasIndex, bool pointerOnly)
    {
        GameObject go = t.GameObject;
        Rect unscaled = parentUnscaled;
        RectTransform? rt = null;
        bool isModal = false;
        LayoutGroup? group = null;
        ScrollView? scroll = null;
        bool isCanvas = false;
        foreach (Component c in go.Components)
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case CanvasGroup g when g.Enabled:
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    raycasts &= g.BlocksRaycasts;
                    isModal = g.Modal && g.Alpha > 0.01f;
                    // a modal group is a menu: the keys reach it even inside a head-up display
                    pointerOnly = g.Modal ? g.PointerOnly : pointerOnly || g.PointerOnly;
                    break;
                case Canvas:
                    isCanvas = true;
                    parentUnscaled = new Rect(0, 0, CanvasSize.X, CanvasSize.Y);
                    scale = 1f; offset = Vector2.Zero;
                    break;
                case LayoutGroup lg when lg.Enabled: group = lg; break;
                case ScrollView sv when sv.Enabled: scroll = sv; break;
                case Selectable s:
                    s.GroupInteractable = interactable;
                    break;
            }
        }
        if (alpha <= 0.001f)
        {
            // fully faded: nothing to draw or click, and its controls cannot be focused
            MarkHidden(go);
            return;
        }
        int index = -1;
        if (rt != null)
        {
            if (group != null && group.FitContent && group.Direction != LayoutDirection.Horizontal && !isCanvas)
            {
                float need = group.Arrange(rt, rt.Compute(parentUnscaled));
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, rt.SizeDelta.Y + need - rt.Compute(parentUnscaled).Height);
            }
            unscaled = isCanvas ? parentUnscaled : rt.Compute(parentUnscaled);
            group?.Arrange(rt, unscaled);
            // this object's own animation: scale about its pivot and an offset, both carried to its children
            float a = rt.AnimatedScale;
            Vector2 pivot = unscaled.Min + unscaled.Size * rt.Pivot;
            offset += scale * (pivot * (1 - a) + rt.AnimatedOffset);
            scale *= a;
            Rect world = new(unscaled.X * scale + offset.X, unscaled.Y * scale + offset.Y, unscaled.Width * scale, unscaled.Height * scale);
            rt.WorldRect = world;
            rt.WorldScale = scale;
            rt.LaidOutFrame = _frame;
            if (isModal) modalOwner = Nodes.Count;
            index = Nodes.Count;
            Nodes.Add(new Node
            {
                Rt = rt,
                Rect = world,
                Alpha = alpha,
                Interactable = interactable,
                Raycasts = raycasts,
                Clip = clip,
                Clipped = clipped,
                ModalOwner = modalOwner,
                Canvas = canvasIndex,
                IsModal = isModal,
                PointerOnly = pointerOnly,
            });
            foreach (Component c in go.Components)
                if (c is Selectable s && !s.IsDestroyed && s.IsActiveAndEnabled) { _selectables.Add(s); _selectableNodes.Add(index); }
            if (scroll != null)
            {
                _scrolls.Add(scroll);
                clip = clipped ? clip.Intersect(world) : world;
                clipped = true;
                RectTransform? content = scroll.Content;
                if (content != null && !content.IsDestroyed)
                {
                    content.AnchorMin = new Vector2(0, 0);
                    content.AnchorMax = new Vector2(1, 0);
                    content.Pivot = new Vector2(0.5f, 0);
                    content.SizeDelta = new Vector2(0, content.SizeDelta.Y); // exactly as wide as the viewport
                    LayoutGroup? cg = content.GetComponent<LayoutGroup>();
                    float contentH = content.SizeDelta.Y;
                    if (cg != null && cg.FitContent)
                        contentH = cg.Arrange(content, content.Compute(unscaled) with { Height = contentH });
                    content.SizeDelta = new Vector2(0, contentH);
                    scroll.Measure(unscaled.Height, contentH);
                    content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -scroll.ScrollOffset);
                }
            }
        }
        else if (isModal)
        {
            modalOwner = Nodes.Count; // a modal group without its own rectangle still owns what follows
        }
        foreach (Transform child in t.Children)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed) continue;
            Visit(child, unscaled, scale, offset, alpha, interactable, raycasts, clip, clipped, modalOwner, canvasIndex, pointerOnly);
        }
    }

    private static void MarkHidden(GameObject go)
    {
        foreach (Selectable s in go.GetComponentsInChildren<Selectable>())
        {
            s.GroupInteractable = false;
            s.IsHovered = false;
            s.IsPressed = false;
        }
    }

    // ---- pointer ----

    /// <summary>The topmost object under <paramref name="p"/> (canvas units) that catches the pointer, and the control it belongs to.</summary>
    public (RectTransform? Hit, Selectable? Control) HitTest(Vector2 p)
    {
        int modal = TopModal();
        for (int i = Nodes.Count - 1; i >= 0; i--)
        {
            Node n = Nodes[i];
            if (modal >= 0 && n.ModalOwner != modal) continue; // the open modal group takes the pointer
            if (!n.Raycasts || !n.Rect.Contains(p) || (n.Clipped && !n.Clip.Contains(p))) continue;
            bool catches = false;
            foreach (Component c in n.Rt.GameObject.Components)
                if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled) { catches = true; break; }
            if (!catches) continue;
            Selectable? s = n.Rt.GameObject.GetComponentInParent<Selectable>();
            if (s != null && (!s.IsInteractable || !n.Interactable)) s = null;
            return (n.Rt, s);
        }
        // outside the modal group's own controls the pointer lands on nothing, but still on the interface
        return modal >= 0 ? (Nodes[modal].Rt, null) : (null, null);
    }

    private void HandlePointer()
    {
        InputState input = _scene.Engine.Input;
        Vector2 p = WindowToCanvas(input.PointerPosition);
        bool moved = Vector2.DistanceSquared(p, _lastPointer) > 0.25f;
        _lastPointer = p;
        bool down = input.GetMouseButtonDown(MouseButton.Left);
        bool held = input.GetMouseButton(MouseButton.Left);
        bool up = input.GetMouseButtonUp(MouseButton.Left);
        if (moved || down) FocusVisible = false;

        var (hitRt, hit) = HitTest(p);
        PointerOverUi = hitRt != null;
        SetHover(_pressed == null || _pressed == hit ? hit : null);

        if (down)
        {
            _pressed = hit;
            _pressPoint = p;
            _dragging = false;
            _dragScroll = hitRt?.GameObject.GetComponentInParent<ScrollView>();
            if (_pressed != null)
            {
                _pressed.IsPressed = true;
                // the keyboard focus follows a click, except onto a control the keys may not work (a pedal, a HUD button)
                if (_pressed is not Dropdown { IsExpanded: true }) Focused = IsCandidate(_pressed) ? _pressed : null;
                _pressed.PointerDown(p);
            }
        }
        else if (held)
        {
            if (_dragScroll != null && _pressed is not Slider && !_dragging && MathF.Abs(p.Y - _pressPoint.Y) > DragThreshold)
            {
                _dragging = true; // a drag scrolls the list instead of clicking what it started on
                if (_pressed != null) { _pressed.IsPressed = false; _pressed.PointerUp(p, false); _pressed = null; }
            }
            if (_dragging && _dragScroll != null)
                _dragScroll.DragBy(-input.PointerDelta.Y / Scale / MathF.Max(_dragScroll.Rect.WorldScale, 1e-4f));
            else _pressed?.PointerDrag(p);
        }
        if (up)
        {
            Selectable? pressed = _pressed;
            _pressed = null;
            _dragging = false;
            _dragScroll = null;
            if (pressed != null)
            {
                pressed.IsPressed = false;
                if (!pressed.IsDestroyed) pressed.PointerUp(p, hit == pressed);
            }
        }
        if (!held && !up && _pressed != null)
        {
            // the release was missed (focus lost): let go as if it happened elsewhere
            _pressed.IsPressed = false;
            _pressed.PointerUp(p, false);
            _pressed = null;
        }

        if (input.ScrollDelta != 0 && hitRt != null)
            hitRt.GameObject.GetComponentInParent<ScrollView>()?.ScrollBy(-input.ScrollDelta * (hitRt.GameObject.GetComponentInParent<ScrollView>()!.WheelStep));
    }

    private void SetHover(Selectable? s)
    {
        if (_hover == s) return;
        if (_hover != null) _hover.IsHovered = false;
        _hover = s;
        if (s != null) s.IsHovered = true;
    }

    // ---- keyboard and gamepad ----

    private void HandleKeys(float dt)
    {
        InputState input = _scene.Engine.Input;
        if (Focused != null && !IsCandidate(Focused))
        {
            // its panel closed: once the next one has settled, the ring comes back on its first control
            Focused = null;
            if (FocusVisible) _refocusIn = 0.3f;
        }
        if (_refocusIn > 0 && Focused == null && FocusVisible)
        {
            _refocusIn -= dt;
            if (_refocusIn <= 0) SetFocus(DefaultFocus(), true);
        }

        bool cancel = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.FaceRight);
        if (!KeyboardNavigation)
        {
            if (cancel) Cancel();
            return;
        }
        Vector2 dir = ReadDirection(input, dt);
        bool tab = input.GetKeyDown(Key.Tab);
        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.FaceDown);

        if (dir != Vector2.Zero || tab)
        {
            FocusVisible = true;
            if (Focused == null) SetFocus(DefaultFocus(), true);
            else if (tab) SetFocus(NextInOrder(Focused, input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1), true);
            else if (!Focused.Move(dir)) SetFocus(Navigate(Focused, dir) ?? WrapAround(Focused, dir) ?? Focused, true);
            ScrollFocusIntoView();
        }
        if (submit)
        {
            // A control focused by the mouse is not pressed by a stray Space: that first key press shows the ring.
            // With nothing focused yet, Enter presses the screen's default control, as a player expects of a menu
            // that has just opened.
            if (Focused == null || !Focused.Navigable)
            {
                SetFocus(DefaultFocus(), true);
                Focused?.Submit();
            }
            else if (!FocusVisible)
            {
                FocusVisible = true;
            }
            else
            {
                Focused.Submit();
            }
        }
        if (cancel) Cancel();
    }

    private Vector2 ReadDirection(InputState input, float dt)
    {
        Vector2 pressed = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadUp)) pressed = new(0, -1);
        else if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DPadDown)) pressed = new(0, 1);
        else if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft)) pressed = new(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight)) pressed = new(1, 0);

        Vector2 held = Vector2.Zero;
        float sx = input.GetPadAxis(PadAxis.LeftX), sy = input.GetPadAxis(PadAxis.LeftY);
        if (input.GetKey(Key.Up) || input.GetPadButton(PadButton.DPadUp) || sy < -0.55f) held = new(0, -1);
        else if (input.GetKey(Key.Down) || input.GetPadButton(PadButton.DPadDown) || sy > 0.55f) held = new(0, 1);
        else if (input.GetKey(Key.Left) || input.GetPadButton(PadButton.DPadLeft) || sx < -0.55f) held = new(-1, 0);
        else if (input.GetKey(Key.Right) || input.GetPadButton(PadButton.DPadRight) || sx > 0.55f) held = new(1, 0);

        if (pressed != Vector2.Zero)
        {
            _heldDir = pressed;
            _repeatTimer = RepeatDelay;
            return pressed;
        }
        if (held == Vector2.Zero) { _heldDir = Vector2.Zero; return Vector2.Zero; }
        if (held != _heldDir)
        {
            // a stick pushed over (no press event): acts at once, then repeats
            _heldDir = held;
            _repeatTimer = RepeatDelay;
            return held;
        }
        _repeatTimer -= dt;
        if (_repeatTimer > 0) return Vector2.Zero;
        _repeatTimer += RepeatInterval;
        return held;
    }

    private void Cancel()
    {
        // the topmost shown cancel button wins (a drop-down's list, a dialog's No, a panel's Back)
        int modal = TopModal();
        for (int i = _selectables.Count - 1; i >= 0; i--)
        {
            Node n = Nodes[_selectableNodes[i]];
            if (_selectables[i] is Button { IsCancel: true } b && b.IsInteractable && !n.PointerOnly && (modal < 0 || n.ModalOwner == modal))
            {
                b.Click();
                return;
            }
        }
        if (modal < 0) Back?.Invoke();
    }

    private int TopModal()
    {
        int top = -1;
        for (int i = 0; i < Nodes.Count; i++)
            if (Nodes[i].IsModal) top = i;
        return top;
    }

    private bool IsCandidate(Selectable s)
    {
        if (s.IsDestroyed || !s.IsInteractable || !s.Navigable) return false;
        int i = _selectables.IndexOf(s);
        if (i < 0 || Nodes[_selectableNodes[i]].PointerOnly) return false;
        int modal = TopModal();
        return modal < 0 || InModal(_selectableNodes[i], modal);
    }

    // modal groups do not nest: a node belongs to the nearest modal group above it
    private bool InModal(int node, int modal) => Nodes[node].ModalOwner == modal;

    private IEnumerable<int> Candidates()
    {
        int modal = TopModal();
        for (int i = 0; i < _selectables.Count; i++)
        {
            Selectable s = _selectables[i];
            Node n = Nodes[_selectableNodes[i]];
            if (!s.IsInteractable || !s.Navigable || !n.Interactable || n.PointerOnly) continue;
            if (modal >= 0 && !InModal(_selectableNodes[i], modal)) continue;
            yield return i;
        }
    }

    private Selectable? DefaultFocus()
    {
        if (FirstSelected != null && IsCandidate(FirstSelected)) return FirstSelected;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (int i in Candidates())
        {
            Rect r = _selectables[i].Rect.WorldRect;
            float score = r.Y * 4 + r.X; // top-most, then left-most
            if (score < bestScore) { bestScore = score; best = _selectables[i]; }
        }
        return best;
    }

    /// <summary>The best control in <paramref name="dir"/> from <paramref name="from"/>: ahead of it, and the
    /// nearest, with sideways distance counted double so straight lines win over diagonals.</summary>
    public Selectable? Navigate(Selectable from, Vector2 dir) => Navigate(from.Rect.WorldRect, dir, from);

    /// <summary>Where the focus goes when nothing lies ahead: every direction wraps, as Tab does, to the control
    /// farthest back the other way in the same row or column (found by navigating in from beyond that side).</summary>
    public Selectable? WrapAround(Selectable from, Vector2 dir)
    {
        Rect fr = from.Rect.WorldRect;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (int i in Candidates())
        {
            Rect r = _selectables[i].Rect.WorldRect;
            lo = MathF.Min(lo, dir.X != 0 ? r.X : r.Y);
            hi = MathF.Max(hi, dir.X != 0 ? r.XMax : r.YMax);
        }
        if (lo > hi) return null;
        // the focused control's rectangle, moved to just outside the far side of all of them
        Rect start = dir.X > 0 ? fr with { X = lo - fr.Width - 1 }
            : dir.X < 0 ? fr with { X = hi + 1 }
            : dir.Y > 0 ? fr with { Y = lo - fr.Height - 1 }
            : fr with { Y = hi + 1 };
        return Navigate(start, dir, null);
    }

    private Selectable? Navigate(Rect fr, Vector2 dir, Selectable? from)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (int i in Candidates())
        {
            Selectable s = _selectables[i];
            if (s == from) continue;
            Rect r = s.Rect.WorldRect;
            // distance between the facing edges along the direction, and centre offset across it
            float along = dir.X > 0 ? r.X - fr.XMax : dir.X < 0 ? fr.X - r.XMax : dir.Y > 0 ? r.Y - fr.YMax : fr.Y - r.YMax;
            Vector2 d = r.Center - fr.Center;
            float centreAlong = Vector2.Dot(d, dir);
            if (centreAlong <= 1f || along < -MathF.Min(fr.Size.Length(), r.Size.Length()) * 0.25f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float overlap = dir.X != 0
                ? MathF.Min(fr.YMax, r.YMax) - MathF.Max(fr.Y, r.Y)
                : MathF.Min(fr.XMax, r.XMax) - MathF.Max(fr.X, r.X);
            float score = MathF.Max(along, 0) + across * (overlap > 0 ? 0.5f : 2f);
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private Selectable? NextInOrder(Selectable from, int step)
    {
        var list = Candidates().Select(i => _selectables[i]).ToList();
        if (list.Count == 0) return null;
        int i0 = list.IndexOf(from);
        return list[((i0 < 0 ? 0 : i0 + step) % list.Count + list.Count) % list.Count];
    }

    private void ScrollFocusIntoView()
    {
        if (Focused == null) return;
        Focused.GetComponentInParent<ScrollView>()?.ScrollIntoView(Focused.Rect);
    }

    private void ApplyPendingFocus()
    {
        if (_pendingFocus == null) return;
        if (_pendingFocus.IsDestroyed) { _pendingFocus = null; return; }
        if (_selectables.Contains(_pendingFocus))
        {
            SetFocus(_pendingFocus, _pendingFocusVisible);
            FocusVisible = _pendingFocusVisible;
            _pendingFocus = null;
        }
    }

    public void Dispose() { }
}
