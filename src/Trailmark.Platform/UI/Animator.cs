using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>Which clock an animator follows: game time (stops at time scale 0) or real time (menus over a paused game).</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>The limb ends that inverse kinematics can pin.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>The middle joints that inverse kinematics can bend toward a hint.</summary>
public enum AvatarIKHint { LeftKnee, RightKnee, LeftElbow, RightElbow }

/// <summary>What an animator plays: it reads the parameters and moves the objects it drives.</summary>
public interface IAnimatorController
{
    /// <summary>Once, when the animator is created: jump to the state the parameters call for.</summary>
    void Start(Animator animator);

    void Update(Animator animator, float dt);

    /// <summary>The name of the current state ("Open", "Closing" ...).</summary>
    string State { get; }
}

/// <summary>
/// Bool, float and int parameters read by a controller (panels open and close through "IsOpen"), and
/// inverse-kinematics goals and hints solved on the limbs it is given after the objects' own
/// <c>OnAnimatorIk</c> calls.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly IkGoal[] _goals = new IkGoal[4];
    private readonly IkHint[] _hints = new IkHint[4];
    private readonly Limb?[] _limbs = new Limb?[4];
    private bool _started;

    private struct IkGoal { public float PosWeight, RotWeight; public Vector3 Position; public Quaternion Rotation; }
    private struct IkHint { public float Weight; public Vector3 Position; }
    private sealed record Limb(Transform Upper, Transform Lower, Transform End);

    public IAnimatorController? Controller;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.UnscaledTime;

    /// <summary>Playback speed; 0 holds every animation where it is.</summary>
    public float Speed = 1f;

    /// <summary>Runs the inverse-kinematics pass (the objects' <c>OnAnimatorIk</c>, then the solver) each frame.</summary>
    public bool IkPass = true;

    public string CurrentState => Controller?.State ?? "";

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    // ---- inverse kinematics ----

    /// <summary>Gives the solver a limb: the upper bone (shoulder or hip), the lower one (elbow or knee) and its end.</summary>
    public void SetLimb(AvatarIKGoal goal, Transform upper, Transform lower, Transform end) => _limbs[(int)goal] = new Limb(upper, lower, end);

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].PosWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].RotWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = rotation;
    public void SetIKHintPositionWeight(AvatarIKHint hint, float weight) => _hints[(int)hint].Weight = Math.Clamp(weight, 0f, 1f);
    public void SetIKHintPosition(AvatarIKHint hint, Vector3 position) => _hints[(int)hint].Position = position;

    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[(int)goal].Position;

    public override void OnCreate()
    {
        if (_started) return;
        _started = true;
        Controller?.Start(this);
    }

    public override void OnLateFrame()
    {
        if (!_started) OnCreate();
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * Speed;
        Controller?.Update(this, dt);
        if (IkPass && HasLimbs())
        {
            Engine.SendAnimatorIk(GameObject, 0);
            for (int i = 0; i < 4; i++)
            {
                if (_limbs[i] is not { } limb) continue;
                IkGoal g = _goals[i];
                IkHint h = _hints[i]; // the hint of a limb has the same index as its goal
                if (g.PosWeight <= 0 && g.RotWeight <= 0) continue;
                TwoBoneIk.Solve(limb.Upper, limb.Lower, limb.End, g.Position, g.PosWeight, g.Rotation, g.RotWeight,
                    h.Position, h.Weight);
            }
        }
    }

    private bool HasLimbs()
    {
        foreach (Limb? l in _limbs) if (l != null) return true;
        return false;
    }
}

/// <summary>
/// A panel that opens and closes through the bool "IsOpen": it slides in from <see cref="SlideFrom"/> and fades
/// in over <see cref="Duration"/> seconds, and back out. A closed panel is fully clear and lets every click
/// through; it takes input from the moment it starts opening until it starts closing.
/// </summary>
public sealed class PanelAnimation : IAnimatorController
{
    public const string IsOpen = "IsOpen";

    /// <summary>Offset (canvas units) the panel slides from when it opens and to when it closes.</summary>
    public Vector2 SlideFrom = new(0, 48);
    public float Duration = 0.22f;
    public float ClosedScale = 0.97f;

    /// <summary>What slides and scales (a dialog's box, while its full-screen shade only fades); the animator's own object when null.</summary>
    public RectTransform? SlideTarget;

    private float _t;
    private bool _open;

    public string State => _open ? (_t >= 1f ? "Open" : "Opening") : (_t <= 0f ? "Closed" : "Closing");

    public void Start(Animator a)
    {
        _open = a.GetBool(IsOpen);
        _t = _open ? 1f : 0f;
        Apply(a);
    }

    public void Update(Animator a, float dt)
    {
        _open = a.GetBool(IsOpen);
        float target = _open ? 1f : 0f;
        if (_t != target) _t = Duration <= 0 ? target : MathX.MoveTowards(_t, target, dt / Duration);
        Apply(a);
    }

    private void Apply(Animator a)
    {
        GameObject go = a.GameObject;
        CanvasGroup group = go.GetComponent<CanvasGroup>() ?? go.AddComponent(new CanvasGroup());
        RectTransform? rt = SlideTarget ?? go.GetComponent<RectTransform>();
        // ease out when opening, ease in when closing: quick to appear, quick to leave
        float e = _open ? 1f - MathF.Pow(1f - _t, 3f) : _t * _t * _t;
        group.Alpha = e;
        // input from the moment it starts opening (controls keep their normal look while it slides in),
        // none from the moment it starts closing
        group.Interactable = _open;
        group.BlocksRaycasts = _open;
        if (rt != null)
        {
            rt.AnimatedOffset = SlideFrom * (1f - e);
            rt.AnimatedScale = MathX.Lerp(ClosedScale, 1f, e);
        }
    }
}
