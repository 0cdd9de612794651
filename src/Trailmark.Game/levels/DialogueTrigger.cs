using Trailmark.Platform.Core;

namespace Trailmark.Game.levels;

/// <summary>Starts its dialogue on the scene's <see cref="DialogueManager"/> two seconds of game time after the scene
/// starts. Whether the dialogue is due this time is the manager's business, not the trigger's.</summary>
public sealed class DialogueTrigger : Component
{
    public const float Delay = 2f;

#pragma warning disable IDE1006 // the game's own name
    public Dialogue dialogue = new();
#pragma warning restore IDE1006

    public override void OnCreate() => StartSequence(Later());

    private IEnumerator<object?> Later()
    {
        yield return Wait.Seconds(Delay);
        TriggerDialogue();
    }

    public void TriggerDialogue() => Scene.FindObjectOfType<DialogueManager>()?.StartDialogue(dialogue);
}
