namespace Quorvel.Platform;

/// <summary>
/// The master volume and the record of what was asked to play. The record lets tests and the
/// silent mode see which sounds the game chose without any audio device.
/// </summary>
public sealed class AudioMixer
{
    // Made at its full size: it is kept bounded below that, and grows no further.
    private readonly List<string> played = new(PlayedKept + 1);
    private const int PlayedKept = 500;

    /// <summary>0 to 1; 0 is silent.</summary>
    public float MasterVolume { get; set; } = 1f;
    public IAudioOutput? Output { get; set; }

    /// <summary>The sounds asked for, most recent last (bounded).</summary>
    public IReadOnlyList<string> Played => played;

    internal void Play(object source, string sound, float volume, bool loop)
    {
        played.Add(sound);
        if (played.Count > PlayedKept) played.RemoveRange(0, PlayedKept / 2);
        if (MasterVolume <= 0f) return;
        Output?.Play(source, sound, Math.Clamp(volume * MasterVolume, 0f, 1f), loop);
    }

    internal void Stop(object source) => Output?.Stop(source);
    internal bool IsPlaying(object source) => Output?.IsPlaying(source) ?? false;
}
