using System.Collections;
using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

/// <summary>Draws the eye to an object by shaking it once when created: full strength, then fading, then back to rest.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class shakeButton : Component
{
    public GameObject? shakeTarget;
    public bool shaking;

    /// <summary>Seed of this component's random jitter, so a run with the same inputs shakes the same way.</summary>
    public int seed = 7;

    private Random? _random;

    public override void OnCreate()
    {
        if (shakeTarget != null) shakeObject(shakeTarget, 5f, 3f, false);
    }

    /// <summary>Starts a shake of <paramref name="objectToShake"/> unless one is running.</summary>
    public void shakeObject(GameObject objectToShake, float shakeDuration, float decreasePoint, bool objectIs2D)
    {
        if (shaking) return;
        shaking = true;
        _random ??= new Random(seed);
        StartSequence(Shake(objectToShake.Transform, shakeDuration, decreasePoint, objectIs2D));
    }

    private IEnumerator Shake(Transform target, float totalShakeDuration, float decreasePoint, bool objectIs2D)
    {
        // A decrease point at or past the end leaves nothing to do; the guard stays set, as it always has.
        if (decreasePoint >= totalShakeDuration) yield break;

        Vector3 restPosition = target.Position;
        Quaternion restRotation = target.Rotation;
        Vector3 axis = Vector3.Normalize(objectIs2D ? Vector3.UnitZ : Vector3.One);
        float counter = 0f;

        while (counter < decreasePoint)
        {
            if (counter >= totalShakeDuration) goto End;
            counter += Clock.DeltaTime;
            Jitter(target, restPosition, restRotation, axis, 0.1f, 4f, objectIs2D);
            yield return null;
        }

        counter = 0f;
        while (counter <= decreasePoint)
        {
            counter += Clock.DeltaTime;
            float f = counter / decreasePoint;
            float strength = MathF.Max(0f, 0.1f * (1f - f));
            float angleLimit = MathF.Max(0f, 4f * (1f - f));
            Jitter(target, restPosition, restRotation, axis, strength, angleLimit, objectIs2D);
            yield return null;
        }

    End:
        target.SetPositionAndRotation(restPosition, restRotation);
        shaking = false;
    }

    private void Jitter(Transform target, Vector3 rest, Quaternion restRotation, Vector3 axis, float strength, float angleLimit, bool is2D)
    {
        Vector3 p = rest + InsideUnitSphere() * strength;
        if (is2D) p.Z = rest.Z;
        float angle = (float)(_random!.NextDouble() * 2.0 - 1.0) * angleLimit;
        target.SetPositionAndRotation(p, restRotation * MathX.AngleAxis(angle, axis));
    }

    private Vector3 InsideUnitSphere()
    {
        Random r = _random!;
        while (true)
        {
            var v = new Vector3((float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
