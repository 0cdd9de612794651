using System.Globalization;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark;

/// <summary>
/// Timed input for automated runs, one step a line ('#' starts a comment); times are real seconds since start:
///   1.5 key Enter [HOLD]    press (and hold for HOLD seconds) a key
///   2.0 down W / 4.0 up W   hold and release a key
///   3.0 click X Y           left click at window pixel X,Y
///   3.5 press NAME          left click the middle of the widget named NAME (its laid-out rectangle)
///   9.0 quit                end the run
/// </summary>
public sealed class InputScript
{
    private readonly List<Step> _steps;
    private int _next;

    // What the script holds down. The window reads the real devices before every frame, so a held key or button
    // is asserted again each frame until the script lets go of it.
    private readonly HashSet<Key> _heldKeys = new();
    private Vector2? _heldPointer;

    private sealed record Step(double Time, string Op, Key Key, Vector2 Point, int Line, string Widget = "");

    private InputScript(List<Step> steps) { _steps = steps; }

    public static InputScript Load(string path) => Parse(File.ReadAllLines(path));

    public static InputScript Parse(IEnumerable<string> lines)
    {
        var steps = new List<Step>();
        int n = 0;
        foreach (string raw in lines)
        {
            n++;
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            string[] p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // NaN would sort first and never come due, stalling every later step: a time is a finite number >= 0.
            if (p.Length < 2 || !double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
                throw new FormatException($"line {n}: expected 'SECONDS STEP ...' with SECONDS a number of 0 or more, got '{line}'");
            switch (p[1])
            {
                case "key" when p.Length is 3 or 4:
                    steps.Add(new Step(t, "down", ParseKey(p[2], n), default, n));
                    double hold = p.Length == 4 ? ParseNumber(p[3], n) : 0;
                    steps.Add(new Step(t + hold, "up", ParseKey(p[2], n), default, n));
                    break;
                case "down" or "up" when p.Length == 3:
                    steps.Add(new Step(t, p[1], ParseKey(p[2], n), default, n));
                    break;
                case "click" when p.Length == 4:
                    var point = new Vector2((float)ParseNumber(p[2], n), (float)ParseNumber(p[3], n));
                    steps.Add(new Step(t, "press", Key.None, point, n));
                    steps.Add(new Step(t + 0.05, "release", Key.None, point, n));
                    break;
                case "press" when p.Length >= 3:
                    string widget = string.Join(' ', p[2..]);
                    steps.Add(new Step(t, "press-widget", Key.None, default, n, widget));
                    steps.Add(new Step(t + 0.05, "release-widget", Key.None, default, n, widget));
                    break;
                case "quit" when p.Length == 2:
                    steps.Add(new Step(t, "quit", Key.None, default, n));
                    break;
                default:
                    throw new FormatException($"line {n}: unknown step '{string.Join(' ', p[1..])}'");
            }
        }
        steps.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new InputScript(steps);
    }

    /// <summary>Every step has been played.</summary>
    public bool Finished => _next >= _steps.Count;

    /// <summary>The time of the last step (0 for an empty script).</summary>
    public double LastTime => _steps.Count == 0 ? 0 : _steps[^1].Time;

    /// <summary>The window pixel at the middle of a shown widget's laid-out rectangle.</summary>
    private static Vector2? WidgetCentre(Engine engine, string name)
    {
        Scene? scene = engine.Scenes.Active;
        RectTransform? rt = scene?.Find(name)?.GetComponent<RectTransform>();
        if (scene == null || rt == null) return null;
        return rt.WorldRect.Center * UiSystem.Of(scene).Scale;
    }

    /// <summary>A key by its name ("A", "Enter", "D1"); a lone digit is that digit's key. Numbers are not key codes.</summary>
    private static Key ParseKey(string name, int line) =>
        name.Length == 1 && char.IsAsciiDigit(name[0]) ? Key.D0 + (name[0] - '0')
        : char.IsAsciiLetter(name[0]) && name.All(char.IsAsciiLetterOrDigit)
          && Enum.TryParse(name, ignoreCase: true, out Key k) && k != Key.None && Enum.IsDefined(k) ? k
        : throw new FormatException($"line {line}: unknown key '{name}'");

    private static double ParseNumber(string s, int line) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= 0 && v <= 1e7 ? v
        : throw new FormatException($"line {line}: '{s}' is not a number of 0 or more");

    /// <summary>Feeds every step that is due into the engine's input (called before each frame).</summary>
    public void Apply(Engine engine, long frame)
    {
        double now = engine.Clock.UnscaledTimeExact;
        while (_next < _steps.Count && _steps[_next].Time <= now + 1e-9)
        {
            Step s = _steps[_next++];
            switch (s.Op)
            {
                case "down": engine.Input.SetKey(s.Key, true); _heldKeys.Add(s.Key); break;
                case "up": engine.Input.SetKey(s.Key, false); _heldKeys.Remove(s.Key); break;
                case "press": engine.Input.SetPointer(s.Point); engine.Input.SetMouseButton(MouseButton.Left, true); _heldPointer = s.Point; break;
                case "release": engine.Input.SetPointer(s.Point); engine.Input.SetMouseButton(MouseButton.Left, false); _heldPointer = null; break;
                case "press-widget" or "release-widget":
                    Vector2? at = WidgetCentre(engine, s.Widget);
                    if (at == null)
                    {
                        Log.Warn($"script line {s.Line}: no shown widget is named '{s.Widget}'");
                        break;
                    }
                    engine.Input.SetPointer(at.Value);
                    engine.Input.SetMouseButton(MouseButton.Left, s.Op == "press-widget");
                    _heldPointer = s.Op == "press-widget" ? at.Value : null;
                    break;
                case "quit": engine.Quit(); break;
            }
        }
        foreach (Key k in _heldKeys) engine.Input.SetKey(k, true);
        if (_heldPointer is { } p)
        {
            engine.Input.SetPointer(p);
            engine.Input.SetMouseButton(MouseButton.Left, true);
        }
    }
}
