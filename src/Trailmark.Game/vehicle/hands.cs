/*
 * Turns the steering-wheel angle into poses for two hand goals and hands those goals to the
 * animator's IK. OnCreate records the local rest poses of the goals and of the markers numbered 3
 * and 5. OnFrame then rebuilds both goals from those rest poses through a chain of angle bands,
 * where a later matching band overwrites or continues an earlier one, so the order of the ifs
 * matters. OnAnimatorIk reads whatever pose the goals hold at that moment.
 */
using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

#pragma warning disable CS8981, IDE1006 // the behaviour keeps the game's own name

namespace Trailmark.Game.vehicle;

/// <summary>
/// Keeps the driver's hands on the steering wheel: each frame it moves the two hand goals along a fixed
/// hand-over-hand schedule of the wheel angle, and in the animator's IK pass pins the hands to them.
/// </summary>
public sealed class hands : Component
{
    public Animator? anim;
    /// <summary>
    /// One weight per arm, shared by the hand's position, its rotation and the elbow hint.
    /// </summary>
    public float ikWeightLeft1 = 1f;
    public float ikWeightRight1 = 1f;
    public Transform? leftIkTarget, leftIkTarget2, leftIkTarget3, leftIkTarget4, leftIkTarget5;
    public Transform? rightIkTarget, rightIkTarget2, rightIkTarget3, rightIkTarget4, rightIkTarget5;
    public Transform? hintLeft, hintRight;
    public float steerangle;
    /// <summary>
    /// Degrees of roll last applied per hand: the right one runs from -60 to 60, the left one from
    /// 0 to 60.
    /// </summary>
    public float rightHandAngle, leftHandAngle;
    public Quaternion rightHandDefaulRot = Quaternion.Identity, leftHandDefaulRot = Quaternion.Identity;
    public Vector3 rightHandDefaultPos, leftHandDefaultPos;
    public Quaternion rightHandDefaulRot3 = Quaternion.Identity, leftHandDefaulRot3 = Quaternion.Identity;
    public Vector3 rightHandDefaultPos3, leftHandDefaultPos3;
    public Quaternion rightHandDefaulRot5 = Quaternion.Identity, leftHandDefaulRot5 = Quaternion.Identity;
    public Vector3 rightHandDefaultPos5, leftHandDefaultPos5;

    public const string RightOpen = "rightOpen";
    public const string LeftOpen = "leftOpen";

    public override void OnCreate()
    {
        anim ??= GetComponent<Animator>();
        Record(rightIkTarget, ref rightHandDefaulRot, ref rightHandDefaultPos);
        Record(leftIkTarget, ref leftHandDefaulRot, ref leftHandDefaultPos);
        Record(rightIkTarget3, ref rightHandDefaulRot3, ref rightHandDefaultPos3);
        Record(leftIkTarget3, ref leftHandDefaulRot3, ref leftHandDefaultPos3);
        Record(rightIkTarget5, ref rightHandDefaulRot5, ref rightHandDefaultPos5);
        Record(leftIkTarget5, ref leftHandDefaulRot5, ref leftHandDefaultPos5);
    }

    /// <summary>
    /// Poses are kept in local space, so they stay valid while the car moves. A null transform
    /// leaves the identity and zero defaults in place.
    /// </summary>
    private static void Record(Transform? t, ref Quaternion rot, ref Vector3 pos)
    {
        if (t == null) return;
        rot = t.LocalRotation;
        pos = t.LocalPosition;
    }

    public override void OnFrame()
    {
        IPlayerCar? car = GameObject.GetComponentInParent<IPlayerCar>();
        if (car == null) return;
        // The schedule needs all ten transforms; with one missing, the goals and animator flags
        // keep their last values.
        if (rightIkTarget == null || rightIkTarget2 == null || rightIkTarget3 == null || rightIkTarget4 == null || rightIkTarget5 == null ||
            leftIkTarget == null || leftIkTarget2 == null || leftIkTarget3 == null || leftIkTarget4 == null || leftIkTarget5 == null)
        {
            return;
        }

        // 340 is where the last roll ends: it starts at 280 and spans 60 degrees.
        float a = Math.Clamp(car.steerWheelAngle, -340f, 340f);
        steerangle = a;

        // Right hand.
        float h = a >= -190f ? Math.Clamp(-40f - a, 0f, 60f) : Math.Clamp(-280f - a, 0f, 60f);
        rightHandAngle = h;
        // Starting from the rest pose each frame keeps the blends below from accumulating. At -70
        // degrees h is 30, giving a pitch of -30, a roll of 15 and a shift of 0.039.
        rightIkTarget.LocalRotation = rightHandDefaulRot * MathX.Euler(-h, 0f, h * 0.5f);
        rightIkTarget.LocalPosition = rightHandDefaultPos - new Vector3(h * 0.0013f, 0f, 0f);
        bool rightOpen = false;
        if (a > 60f)
        {
            // The fraction runs from 0 at 60 degrees to 1 at 90; at 75 it is 0.5.
            Blend(rightIkTarget, rightIkTarget2, a / 30f - 2f);
            rightOpen = true;
        }
        if (a > 90f) Between(rightIkTarget, rightIkTarget2, rightIkTarget3, a / 30f - 3f);
        if (a > 110f)
        {
            rightOpen = false;
            // The 60-degree roll and 0.078 offset (60 * 0.0013) equal what the band above 200
            // yields at its start, so the hand holds still from 110 to 200 and moves on without a
            // jump.
            rightIkTarget.LocalRotation = rightIkTarget3.LocalRotation * MathX.Euler(-60f, 0f, 30f);
            rightIkTarget.LocalPosition = rightIkTarget3.LocalPosition + new Vector3(0f, 0f, 0.078f);
        }
        if (a < -110f)
        {
            rightOpen = true;
            // Reaches 1 at -150, so the next blend starts exactly from marker 4.
            Blend(rightIkTarget, rightIkTarget4, a / -50f - 2f);
        }
        if (a < -150f) Blend(rightIkTarget, rightIkTarget5, a / -50f - 3f);
        if (a < -190f)
        {
            rightOpen = false;
            // Here the marker itself rolls, from -280 on. The blend above has already run, so the
            // goal picks up this pose on the next frame.
            rightIkTarget5.LocalRotation = rightHandDefaulRot5 * MathX.Euler(-h, 0f, h * 0.5f);
            rightIkTarget5.LocalPosition = rightHandDefaultPos5 - new Vector3(0f, 0f, h * 0.0016f);
        }
        if (a > 200f)
        {
            // h climbs from -60 at 200 degrees to 0 at 260, unwinding the hand to marker 3's
            // recorded pose, where it stays up to 340.
            h = Math.Clamp(a - 260f, -60f, 0f);
            rightHandAngle = h;
            rightIkTarget.LocalRotation = rightHandDefaulRot3 * MathX.Euler(h, 0f, -h * 0.5f);
            rightIkTarget.LocalPosition = rightHandDefaultPos3 - new Vector3(0f, 0f, h * 0.0013f);
        }

        // Left hand, the mirror image.
        float g = a <= 190f ? Math.Clamp(a - 40f, 0f, 60f) : Math.Clamp(a - 280f, 0f, 60f);
        leftHandAngle = g;
        leftIkTarget.LocalRotation = leftHandDefaulRot * MathX.Euler(-g, 0f, -g * 0.5f);
        leftIkTarget.LocalPosition = leftHandDefaultPos + new Vector3(g * 0.0013f, 0f, 0f);
        bool leftOpen = false;
        if (a < -60f)
        {
            Blend(leftIkTarget, leftIkTarget2, a / -30f - 2f);
            leftOpen = true;
        }
        if (a < -90f) Between(leftIkTarget, leftIkTarget2, leftIkTarget3, a / -30f - 3f);
        if (a < -110f)
        {
            leftOpen = false;
            leftIkTarget.LocalRotation = leftIkTarget3.LocalRotation * MathX.Euler(-60f, 0f, -30f);
            leftIkTarget.LocalPosition = leftIkTarget3.LocalPosition + new Vector3(0f, 0f, 0.078f);
        }
        if (a > 110f)
        {
            leftOpen = true;
            // Uses the same fractions as the right hand with the sign of the angle swapped: 0.6 at
            // 130 degrees, 1 at 150.
            Blend(leftIkTarget, leftIkTarget4, a / 50f - 2f);
        }
        if (a > 150f) Blend(leftIkTarget, leftIkTarget5, a / 50f - 3f);
        if (a > 190f)
        {
            leftOpen = false;
            leftIkTarget5.LocalRotation = leftHandDefaulRot5 * MathX.Euler(-g, 0f, -g * 0.5f);
            leftIkTarget5.LocalPosition = leftHandDefaultPos5 - new Vector3(0f, 0f, g * 0.0016f);
        }
        if (a < -200f)
        {
            // Unlike the right hand's h, g stays positive: 60 at -200 falling to 0 at -260, hence
            // the opposite signs in the two lines that use it.
            g = Math.Clamp(a + 260f, 0f, 60f);
            leftHandAngle = g;
            leftIkTarget.LocalRotation = leftHandDefaulRot3 * MathX.Euler(-g, 0f, -g * 0.5f);
            leftIkTarget.LocalPosition = leftHandDefaultPos3 + new Vector3(0f, 0f, g * 0.0013f);
        }

        if (anim != null)
        {
            // The bands never open both hands at once: at positive angles the right is open above
            // 60 up to 110 and the left above 110 up to 190, and negative angles swap the roles.
            anim.SetBool(RightOpen, rightOpen);
            anim.SetBool(LeftOpen, leftOpen);
        }
    }

    /// <summary>Moves the goal's world pose toward the marker's by the fraction (clamped to 0..1).</summary>
    private static void Blend(Transform goal, Transform marker, float f) => Between(goal, goal, marker, f);

    /// <summary>
    /// Both results are computed before the goal is written, because Blend passes the goal as its
    /// own start. Callers pass fractions above 1, such as 4 at -300 degrees, and rely on the clamp.
    /// </summary>
    private static void Between(Transform goal, Transform from, Transform to, float f)
    {
        Vector3 p = MathX.Lerp(from.Position, to.Position, f);
        Quaternion r = MathX.Nlerp(from.Rotation, to.Rotation, f);
        goal.SetPositionAndRotation(p, r);
    }

    public override void OnAnimatorIk(int layerIndex)
    {
        if (anim == null || leftIkTarget == null || rightIkTarget == null) return;
        anim.SetIKHintPositionWeight(AvatarIKHint.LeftElbow, ikWeightLeft1);
        anim.SetIKHintPositionWeight(AvatarIKHint.RightElbow, ikWeightRight1);
        if (hintLeft != null) anim.SetIKHintPosition(AvatarIKHint.LeftElbow, hintLeft.Position);
        if (hintRight != null) anim.SetIKHintPosition(AvatarIKHint.RightElbow, hintRight.Position);
        anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, ikWeightLeft1);
        anim.SetIKPositionWeight(AvatarIKGoal.RightHand, ikWeightRight1);
        // World poses are read here, so parent movement since OnFrame is included.
        anim.SetIKPosition(AvatarIKGoal.LeftHand, leftIkTarget.Position);
        anim.SetIKPosition(AvatarIKGoal.RightHand, rightIkTarget.Position);
        anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, ikWeightLeft1);
        anim.SetIKRotationWeight(AvatarIKGoal.RightHand, ikWeightRight1);
        anim.SetIKRotation(AvatarIKGoal.LeftHand, leftIkTarget.Rotation);
        anim.SetIKRotation(AvatarIKGoal.RightHand, rightIkTarget.Rotation);
    }
}
