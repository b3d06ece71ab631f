/// <summary>
/// The audio service the start-up sequence creates. Music and sound playback with persisted
/// volumes come with the audio work; until then it only exists as a service.
/// </summary>
public sealed class AudioManager : ComponentSingleton<AudioManager>
{
}
