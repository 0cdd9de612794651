using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

/// <summary>
/// The garage camera: eases towards one viewpoint after another, moving on every 3 s, while looking at the stand.
/// Large vehicles (ids 13 to 19) take the farther set <see cref="points2"/>; a control can jump to a viewpoint.
/// </summary>
public sealed class GarageCamera : Component
{
    public const float StepSeconds = 3f;

    public Transform? target;
    public Transform? currentTarget;
    public float smoothTime = 0.3f;
    public Transform[] points = Array.Empty<Transform>();
    public Transform[] points2 = Array.Empty<Transform>();
    public int ID;
    public bool beingHandled;
    public int testNumber;

    public static bool IsLarge(int id) => VehicleCatalogue.IsLarge(id);

    public override void OnCreate()
    {
        currentTarget = points.Length > 0 ? points[0] : null;
    }

    public override void OnFrame()
    {
        if (currentTarget != null)
            Transform.Position = Vector3.Lerp(Transform.Position, currentTarget.Position, smoothTime * Clock.DeltaTime);
        if (target != null) Transform.LookAt(target.Position);
        if (!beingHandled) StartSequence(ViewpointStep());
    }

    private IEnumerator<object?> ViewpointStep()
    {
        beingHandled = true;
        if (points.Length > 0)
        {
            testNumber = Math.Clamp(testNumber, 0, points.Length - 1);
            currentTarget = points[testNumber];
            ID = Prefs.GetInt(Keys.CarID);
            if (IsLarge(ID) && testNumber < points2.Length) currentTarget = points2[testNumber];
            testNumber++;
            if (testNumber >= points.Length) testNumber = 0;
        }
        yield return Wait.Seconds(StepSeconds);
        beingHandled = false;
    }

    /// <summary>Jumps to viewpoint <paramref name="id"/>; for a large vehicle always to the fourth viewpoint of <see cref="points"/>.</summary>
    public void SwitchTarget(int id)
    {
        ID = Prefs.GetInt(Keys.CarID);
        if (IsLarge(ID))
        {
            if (points.Length > 3) currentTarget = points[3];
        }
        else if (id >= 0 && id < points.Length)
        {
            currentTarget = points[id];
        }
    }
}
