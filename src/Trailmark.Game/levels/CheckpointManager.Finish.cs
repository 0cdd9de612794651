namespace Trailmark.Game.levels;

public sealed partial class CheckpointManager
{
    /// <summary>The finish step: results, rewards and unlocking, run by the pass of the last checkpoint.</summary>
    private void Finish()
    {
        FinishMenu?.SetActive(true);
        nextButton?.SetActive(false);
        isFinised = true;
        Clock.TimeScale = 0f;
    }
}
