using Quorvel.Platform;
using Raylib_cs;

namespace Quorvel.Desktop.Audio;

/// <summary>
/// Plays the synthesised sounds through the audio device. Each playing source gets its own
/// alias of the sound, so the same sound can overlap itself; looping sources restart when done.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<object, (Sound Alias, bool Loop)> playing = new(ReferenceEqualityComparer.Instance);
    private readonly EngineLog log;
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);

    private RaylibAudioOutput(EngineLog log) => this.log = log;

    /// <summary>
    /// Opens the audio device and makes every sound on the thread pool, since neither needs the
    /// window: the output, or null and the reason when there is no device. Nothing plays through
    /// the output until the task is done, so the main thread takes it over from then on.
    /// </summary>
    public static Task<(RaylibAudioOutput? Output, string? Problem)> OpenAsync(EngineLog log) => Task.Run(() =>
    {
        var missing = AudioDeviceCheck.MissingReason();
        if (missing is not null) return ((RaylibAudioOutput?)null, (string?)$"No audio device ({missing}); the game runs silent");
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return (null, "No audio device; the game runs silent");
        var output = new RaylibAudioOutput(log);
        foreach (var name in SoundFactory.Names) output.Load(name);
        return (output, null);
    });

    private unsafe bool Load(string name)
    {
        var samples = SoundFactory.Make(name);
        if (samples is null) return false;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)pcm.Length,
            SampleRate = SoundFactory.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)(pcm.Length * sizeof(short))),
        };
        fixed (short* src = pcm) Buffer.MemoryCopy(src, wave.Data, pcm.Length * sizeof(short), pcm.Length * sizeof(short));
        sounds[name] = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return true;
    }

    public void Play(object source, string sound, float volume, bool loop)
    {
        if (!sounds.TryGetValue(sound, out var baseSound) && !(Load(sound) && sounds.TryGetValue(sound, out baseSound)))
        {
            if (unknown.Add(sound)) log.Warning($"No sound is made for '{sound}'");
            return;
        }
        Stop(source);
        var alias = Raylib.LoadSoundAlias(baseSound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        playing[source] = (alias, loop);
    }

    public void Stop(object source)
    {
        if (!playing.Remove(source, out var p)) return;
        Raylib.StopSound(p.Alias);
        Raylib.UnloadSoundAlias(p.Alias);
    }

    public bool IsPlaying(object source) => playing.TryGetValue(source, out var p) && (p.Loop || Raylib.IsSoundPlaying(p.Alias));

    /// <summary>Once a frame: restarts loops and lets go of finished sounds.</summary>
    private float master = 1f;

    /// <summary>Follows the game's master volume, for what is already playing too: silence is at once.</summary>
    public void FollowMasterVolume(float volume)
    {
        if (volume == master) return;
        master = volume;
        Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void Update()
    {
        List<object>? done = null;
        foreach (var (source, p) in playing)
        {
            if (Raylib.IsSoundPlaying(p.Alias)) continue;
            if (p.Loop) Raylib.PlaySound(p.Alias);
            else (done ??= new()).Add(source);
        }
        if (done is not null) foreach (var s in done) Stop(s);
    }

    public void Dispose()
    {
        foreach (var s in playing.Keys.ToArray()) Stop(s);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
