using System.Numerics;

namespace Trailmark.Platform.Input;

/// <summary>
/// The input of one frame: keys, mouse, gamepad, named axes, emulated touches and tilt. The window backend and
/// tests feed it through the same calls (<see cref="SetKey"/>, <see cref="SetPointer"/> ...), so scripted input
/// behaves exactly like a person's.
/// </summary>
public sealed partial class InputState
{
    private const int KeyCount = 512;
    private readonly bool[] _next = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _tappedSince = new bool[KeyCount];
    private readonly bool[] _releasedSince = new bool[KeyCount];

    private readonly bool[] _mouseNext = new bool[3];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly bool[] _mouseTapped = new bool[3];
    private readonly bool[] _mouseUpSince = new bool[3];

    private readonly bool[] _padNext = new bool[18];
    private readonly bool[] _padHeld = new bool[18];
    private readonly bool[] _padPressed = new bool[18];
    private readonly float[] _padAxes = new float[6];

    private readonly Dictionary<string, float> _axisOverride = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _smoothedAxes = new(StringComparer.Ordinal);

    private Vector2 _pointerNext;
    private Vector2 _pointerPrev;
    private float _wheelNext;
    private readonly List<Touch> _touches = new();

    /// <summary>The frame time the axes smooth over; the engine sets it each frame.</summary>
    internal float FrameTime = 1f / 60f;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public bool GamepadConnected { get; set; }

    /// <summary>The keys and pad buttons of the driving actions (the engine loads them from the store).</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>True while a key or button of <paramref name="action"/> is held.</summary>
    public bool GetAction(DriveAction action) => Bindings.Held(this, action);

    /// <summary>True in the frame a key or button of <paramref name="action"/> went down.</summary>
    public bool GetActionDown(DriveAction action) => Bindings.Pressed(this, action);

    /// <summary>True in the frame a key of <paramref name="action"/> came up.</summary>
    public bool GetActionUp(DriveAction action) => Bindings.KeyReleased(this, action);

    /// <summary>Device acceleration in g (x right, y up, z toward the player). Emulated from keys or the pad.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    public IReadOnlyList<Touch> Touches => _touches;

    // ---- feeding ----

    /// <summary>Sets a key's state as the device now reports it; a press and release between two frames still counts as a press.</summary>
    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        if (down && !_next[k]) _tappedSince[k] = true;
        if (!down && _next[k]) _releasedSince[k] = true;
        _next[k] = down;
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        int b = (int)button;
        if (down && !_mouseNext[b]) _mouseTapped[b] = true;
        if (!down && _mouseNext[b]) _mouseUpSince[b] = true;
        _mouseNext[b] = down;
    }

    /// <summary>Pointer position in window pixels.</summary>
    public void SetPointer(Vector2 windowPixels) => _pointerNext = windowPixels;

    public void AddScroll(float notches) => _wheelNext += notches;

    public void SetPadButton(PadButton button, bool down)
    {
        int b = (int)button;
        if ((uint)b >= _padNext.Length) return;
        if (down && !_padNext[b]) _padPressed[b] = true;
        _padNext[b] = down;
    }

    public void SetPadAxis(PadAxis axis, float value) => _padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Forces a named axis to a value until cleared (scripts and tests).</summary>
    public void SetAxis(string name, float value) => _axisOverride[name] = value;

    public void ClearAxis(string name) => _axisOverride.Remove(name);

    /// <summary>Lets go of everything: keys, buttons, overrides (a lost window focus, or a test's reset).</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < KeyCount; k++) SetKey((Key)k, false);
        for (int b = 0; b < 3; b++) SetMouseButton((MouseButton)b, false);
        for (int b = 0; b < _padNext.Length; b++) _padNext[b] = false;
        Array.Clear(_padAxes);
        _axisOverride.Clear();
    }

    // ---- frame ----

    internal void BeginFrame()
    {
        _anyPressed = false;
        for (int k = 0; k < KeyCount; k++)
        {
            bool was = _held[k];
            _held[k] = _next[k];
            _pressed[k] = _tappedSince[k] || (_held[k] && !was);
            _released[k] = _releasedSince[k] || (!_held[k] && was);
            _tappedSince[k] = false;
            _releasedSince[k] = false;
            _anyPressed |= _pressed[k];
        }
        for (int b = 0; b < 3; b++)
        {
            bool was = _mouseHeld[b];
            _mouseHeld[b] = _mouseNext[b];
            _mousePressed[b] = _mouseTapped[b] || (_mouseHeld[b] && !was);
            _mouseReleased[b] = _mouseUpSince[b] || (!_mouseHeld[b] && was);
            _mouseTapped[b] = false;
            _mouseUpSince[b] = false;
            _anyPressed |= _mousePressed[b];
        }
        for (int b = 0; b < _padNext.Length; b++) _padHeld[b] = _padNext[b];
        PointerDelta = _pointerNext - _pointerPrev;
        _pointerPrev = _pointerNext;
        PointerPosition = _pointerNext;
        ScrollDelta = _wheelNext;
        _wheelNext = 0f;
        UpdateTouches();
        SmoothAxis("Vertical");
        SmoothAxis("Horizontal");
    }

    internal void EndFrame()
    {
        Array.Clear(_padPressed);
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        if (_mousePressed[0]) _touches.Add(new Touch(0, PointerPosition, Vector2.Zero, TouchPhase.Began));
        else if (_mouseHeld[0]) _touches.Add(new Touch(0, PointerPosition, PointerDelta, PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (_mouseReleased[0]) _touches.Add(new Touch(0, PointerPosition, PointerDelta, TouchPhase.Ended));
    }

    // ---- reading ----

    private bool _anyPressed;

    /// <summary>True in a frame in which any key, mouse button or pad button went down ("press any key").</summary>
    public bool AnyPressed => _anyPressed || Array.IndexOf(_padPressed, true) >= 0;

    public bool GetKey(Key key) => (uint)key < KeyCount && _held[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < KeyCount && _pressed[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < KeyCount && _released[(int)key];

    public bool GetMouseButton(MouseButton b) => _mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mousePressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouseReleased[(int)b];

    public bool GetPadButton(PadButton b) => _padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => _padPressed[(int)b];
    public float GetPadAxis(PadAxis a) => _padAxes[(int)a];

    public const float PadDeadZone = 0.15f;

    /// <summary>A named axis without smoothing: "Vertical", "Horizontal", "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public float GetAxisRaw(string name)
    {
        if (_axisOverride.TryGetValue(name, out float forced)) return forced;
        switch (name)
        {
            case "Vertical":
                return Math.Clamp(KeyPair(DriveAction.Throttle, DriveAction.Brake) + Dead(-_padAxes[(int)PadAxis.LeftY]), -1f, 1f);
            case "Horizontal":
                return Math.Clamp(KeyPair(DriveAction.SteerRight, DriveAction.SteerLeft) + Dead(_padAxes[(int)PadAxis.LeftX]), -1f, 1f);
            case "Mouse X": return PointerDelta.X * 0.1f + Dead(_padAxes[(int)PadAxis.RightX]);
            case "Mouse Y": return -PointerDelta.Y * 0.1f - Dead(_padAxes[(int)PadAxis.RightY]);
            case "Mouse ScrollWheel": return ScrollDelta * 0.1f;
            default: throw new ArgumentException($"No input axis is named '{name}'.");
        }
    }

    /// <summary>A named axis; the keyboard axes ease in and out (3 units a second) and snap through zero.</summary>
    public float GetAxis(string name)
    {
        if (_axisOverride.TryGetValue(name, out float forced)) return forced;
        return _smoothedAxes.TryGetValue(name, out float v) ? v : GetAxisRaw(name);
    }

    private void SmoothAxis(string name)
    {
        float raw = GetAxisRaw(name);
        _smoothedAxes.TryGetValue(name, out float cur);
        const float rate = 3f;
        float step = rate * FrameTime;
        if (raw != 0f && MathF.Sign(raw) != MathF.Sign(cur) && cur != 0f) cur = 0f; // snap on reversal
        if (MathF.Abs(raw) > 0.99f && MathF.Abs(raw) > MathF.Abs(cur) && raw == MathF.Round(raw))
            cur = Core.MathX.MoveTowards(cur, raw, step);
        else if (raw == 0f)
            cur = Core.MathX.MoveTowards(cur, 0f, step);
        else
            cur = raw; // analogue sticks need no easing
        _smoothedAxes[name] = cur;
    }

    // The keys of two actions, and their pad buttons except the triggers (those are axes of their own).
    private float KeyPair(DriveAction positive, DriveAction negative) =>
        (BoundKeyOrButton(positive) ? 1f : 0f) - (BoundKeyOrButton(negative) ? 1f : 0f);

    private bool BoundKeyOrButton(DriveAction action)
    {
        PadButton pad = Bindings[action].Pad;
        return Bindings.KeyHeld(this, action) || (pad is not (PadButton.Unknown or PadButton.LeftTrigger or PadButton.RightTrigger) && GetPadButton(pad));
    }

    private static float Dead(float v) => MathF.Abs(v) < PadDeadZone ? 0f : v;
}
