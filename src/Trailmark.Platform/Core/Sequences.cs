using System.Collections;

namespace Trailmark.Platform.Core;

/// <summary>What a timed sequence may yield besides null (which waits one frame).</summary>
public abstract class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Waits real seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    /// <summary>Resumes at the end of the frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Checks once per frame and resumes in the first frame where the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(float seconds, bool realTime) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool RealTime = realTime;
    }

    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}

/// <summary>A running timed sequence: an iterator resumed by the main loop.</summary>
public sealed class Sequence
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Kind Waiting;
    internal double ResumeAt;
    internal long YieldFrame;
    internal Func<bool>? Condition;

    internal enum Kind { Frame, GameTime, RealTime, EndOfFrame, Until }

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs the timed sequences of one engine.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _batch = new();

    private readonly Func<Sequence, bool> _dueInFrame, _dueAtEndOfFrame;

    internal SequenceRunner(Engine engine)
    {
        _engine = engine;
        // Made once: the loop asks for these every frame.
        _dueInFrame = DueInFrame;
        _dueAtEndOfFrame = s => s.Waiting == Sequence.Kind.EndOfFrame;
    }

    public Sequence Start(Component owner, IEnumerator<object?> routine) => Start(owner, (IEnumerator)routine);

    public Sequence Start(Component owner, IEnumerator routine)
    {
        var seq = new Sequence(owner, routine);
        _running.Add(seq);
        Step(seq);
        return seq;
    }

    public void StopAll(Component owner)
    {
        foreach (Sequence s in _running)
            if (s.Owner == owner) s.IsRunning = false;
    }

    internal void Clear()
    {
        foreach (Sequence s in _running) s.IsRunning = false;
        _running.Clear();
    }

    /// <summary>Resumes every sequence whose wait is over, except end-of-frame and physics waits.</summary>
    // Frame times arrive as floats (0.02f is a hair under 0.02), so five of them fall short of a 0.1 s wait by a
    // few nanoseconds; without this slack such a wait would end a whole frame late.
    private const double WaitTolerance = 1e-6;

    internal void RunFrame() => Run(_dueInFrame);

    private bool DueInFrame(Sequence s) => s.Waiting switch
    {
        Sequence.Kind.Frame => s.YieldFrame < _engine.Clock.FrameCount,
        Sequence.Kind.GameTime => _engine.Clock.TimeExact >= s.ResumeAt - WaitTolerance,
        Sequence.Kind.RealTime => _engine.Clock.UnscaledTimeExact >= s.ResumeAt - WaitTolerance,
        Sequence.Kind.Until => s.YieldFrame < _engine.Clock.FrameCount && SafeCondition(s),
        _ => false,
    };

    internal void RunEndOfFrame() => Run(_dueAtEndOfFrame);

    private void Run(Func<Sequence, bool> due)
    {
        _batch.Clear();
        foreach (Sequence s in _running)
            if (s.IsRunning && due(s)) _batch.Add(s);
        foreach (Sequence s in _batch)
            // Disabling a component leaves its sequences running; hiding its object or destroying it stops them.
            if (s.IsRunning && !s.Owner.IsDestroyed) Step(s);
        _running.RemoveAll(s => !s.IsRunning);
    }

    private bool SafeCondition(Sequence s)
    {
        try { return s.Condition!(); }
        catch (Exception e)
        {
            _engine.ReportFailure(s.Owner, "sequence condition", e);
            s.IsRunning = false;
            return false;
        }
    }

    private void Step(Sequence s)
    {
        while (s.IsRunning)
        {
            IEnumerator top = s.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.ReportFailure(s.Owner, "timed sequence", e);
                s.IsRunning = false;
                return;
            }
            if (!more)
            {
                s.Stack.Pop();
                if (s.Stack.Count == 0) { s.IsRunning = false; return; }
                continue;   // the parent goes on at once, as if the nested call had returned
            }
            s.YieldFrame = _engine.Clock.FrameCount;
            switch (top.Current)
            {
                case null:
                    s.Waiting = Sequence.Kind.Frame;
                    return;
                case Wait.SecondsWait w:
                    s.Waiting = w.RealTime ? Sequence.Kind.RealTime : Sequence.Kind.GameTime;
                    s.ResumeAt = (w.RealTime ? _engine.Clock.UnscaledTimeExact : _engine.Clock.TimeExact) + w.Duration;
                    return;
                case Wait.EndOfFrameWait:
                    s.Waiting = Sequence.Kind.EndOfFrame;
                    return;
                case Wait.UntilWait u:
                    s.Waiting = Sequence.Kind.Until;
                    s.Condition = u.Condition;
                    // A condition that already holds lets the sequence go on without losing a frame.
                    if (SafeCondition(s)) continue;
                    return;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                case Sequence other:
                    s.Waiting = Sequence.Kind.Until;
                    s.Condition = () => !other.IsRunning;
                    return;
                default:
                    s.Waiting = Sequence.Kind.Frame;
                    return;
            }
        }
    }
}
