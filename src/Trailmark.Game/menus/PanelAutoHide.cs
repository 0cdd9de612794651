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

    public override void OnEnable()
    {
        _animator ??= GetComponent<Animator>();
        _animator?.SetBool(PanelAnimation.IsOpen, true);
    }

    public override void OnFrame()
    {
        if (_animator != null && !_animator.GetBool(PanelAnimation.IsOpen) && _animator.CurrentState == "Closed") GameObject.SetActive(false);
    }
}
