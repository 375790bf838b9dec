namespace Stage.Routines;

/// <summary>
/// What a tween moves. The tween calls <see cref="OnTweenStart"/> once when it starts (capture
/// the start value here), <see cref="ApplyTween"/> with the eased progress at every step (0 at the
/// start, 1 at the end; back and elastic eases and waves carry it outside 0..1), and
/// <see cref="OnTweenEnd"/> once when it ends on its own or completes on cancel.
/// </summary>
public interface ITweenData
{
    void OnTweenStart();
    void ApplyTween(float inPercent);
    void OnTweenEnd();
}
