namespace Quorvel.Platform;

/// <summary>
/// Plays named states, each with a length in seconds, at an adjustable speed, and raises
/// <see cref="AnimationEnded"/> when a non-looping state reaches its end. What a state looks like
/// is the window's business; the game only sees names, progress and the end event.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, (float Length, bool Loop)> states = new();

    public float speed = 1f;
    public string? currentState;
    /// <summary>Seconds into the current state (at speed 1).</summary>
    public float stateTime;
    public bool isPlaying { get; private set; }

    /// <summary>Raised with the state's name when it ends.</summary>
    public event Action<string>? AnimationEnded;

    public void AddState(string name, float length, bool loop = false)
    {
        states[name] = (length, loop);
        lookedUp = null;
    }

    // The current state's entry, read once for the name it was read for (asked every frame).
    private string? lookedUp;
    private (float Length, bool Loop) lookedUpState;

    private (float Length, bool Loop) Current(string state)
    {
        if (!ReferenceEquals(state, lookedUp))
        {
            lookedUpState = states[state];
            lookedUp = state;
        }
        return lookedUpState;
    }

    public bool HasState(string name) => (lookedUp is not null && ReferenceEquals(name, lookedUp)) || states.ContainsKey(name);
    public float LengthOf(string name) => states.TryGetValue(name, out var s) ? s.Length : 0f;

    /// <summary>Progress through the current state, 0 to 1.</summary>
    public float normalizedTime => currentState is not null && states.TryGetValue(currentState, out var s) && s.Length > 0 ? Math.Clamp(stateTime / s.Length, 0f, 1f) : 0f;

    public void Play(string state)
    {
        if (!(lookedUp is not null && ReferenceEquals(state, lookedUp)) && !states.ContainsKey(state))
        {
            Log.Warning($"Animator of {Node.Name} has no state '{state}'");
            return;
        }
        currentState = state;
        stateTime = 0f;
        isPlaying = true;
        Wake();
    }

    public void Stop() => isPlaying = false;

    public override double? NextEventTime
    {
        get
        {
            if (!isPlaying || currentState is null || speed <= 0f) return double.PositiveInfinity;
            var s = Current(currentState);
            if (s.Loop) return double.PositiveInfinity;
            return Time.time + Math.Max(0f, (s.Length - stateTime) / speed);
        }
    }

    // Stopped, it sleeps out of the frame's steps until asked to play.
    protected override void Update(float deltaTime)
    {
        if (!isPlaying || currentState is null)
        {
            Sleep();
            return;
        }
        var s = Current(currentState);
        stateTime += deltaTime * speed;
        if (stateTime < s.Length) return;
        if (s.Loop)
        {
            stateTime = s.Length > 0 ? stateTime % s.Length : 0f;
            return;
        }
        stateTime = s.Length;
        isPlaying = false;
        var ended = currentState;
        try { AnimationEnded?.Invoke(ended); }
        catch (Exception ex) { Log.Exception($"Animation end handler of {Node.Name} failed", ex); }
        if (!isPlaying) Sleep();
    }

    protected internal override Component CloneForInstantiate()
    {
        var copy = (Animator)base.CloneForInstantiate();
        copy.states = new Dictionary<string, (float, bool)>(states);
        copy.AnimationEnded = null;
        return copy;
    }
}
