namespace Stage.Audio;

/// <summary>The point sources are heard from. Headless: it only marks where that is.</summary>
public sealed class AudioListener : SceneComponent
{
}
