using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.menus;

/// <summary>
/// Keeps a menu panel's object shown exactly while its "IsOpen" animation is open or running: a panel whose
/// closing animation has ended is hidden (so it costs nothing and takes no focus), and a panel shown by other code
/// opens.
/// </summary>
public sealed class PanelAutoHide : Component
{
    private Animator? _animator;
    private bool _hidden;

    public override void OnEnable()
    {
        _animator ??= GetComponent<Animator>();
        // Shown again after this hid it: whoever showed it means it to be open. (The first enabling comes with the
        // creation, a frame after the panel was shown, and may find it already closed again: that stays closed.)
        if (_hidden) _animator?.SetBool(PanelAnimation.IsOpen, true);
        _hidden = false;
    }

    public override void OnFrame()
    {
        if (_animator == null || _animator.GetBool(PanelAnimation.IsOpen) || _animator.CurrentState != "Closed") return;
        _hidden = true;
        GameObject.SetActive(false);
    }
}
