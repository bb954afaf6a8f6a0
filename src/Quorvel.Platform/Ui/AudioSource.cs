/*
 * Forwards play and stop requests to the engine's mixer with this component as the key; whether
 * something plays is asked of the mixer, not stored here.
 */
namespace Quorvel.Platform;

/// <summary>Plays named sounds through the engine's <see cref="AudioMixer"/>.</summary>
public sealed class AudioSource : Component
{
    public string? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;

    public bool isPlaying => clip is not null && Engine.Audio.IsPlaying(this);

    public void Play()
    {
        if (clip is null || mute) return;
        Engine.Audio.Play(this, clip, volume, loop);
    }

    public void PlayOneShot(string sound, float volumeScale = 1f)
    {
        if (mute) return;
        // The two volumes multiply: 0.5 here with a scale of 0.5 plays at 0.25.
        Engine.Audio.Play(this, sound, volume * volumeScale, false);
    }

    public void Stop() => Engine.Audio.Stop(this);

    protected override void OnDisable() => Engine.Audio.Stop(this);
}
