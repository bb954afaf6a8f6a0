namespace Quorvel.Platform;

/// <summary>What actually makes sound: the window gives one; headless, nothing plays.</summary>
public interface IAudioOutput
{
    void Play(object source, string sound, float volume, bool loop);
    void Stop(object source);
    bool IsPlaying(object source);
}
