namespace Stage.Audio;

/// <summary>Takes the engine's sound, one block a frame (see <see cref="AudioMixer"/> for the whole contract).</summary>
public interface IAudioMixConsumer
{
    /// <summary>Called once a frame in its simulation phase; the block's spans are valid only during the call.</summary>
    void OnAudioBlock(in AudioBlock inBlock);
}
