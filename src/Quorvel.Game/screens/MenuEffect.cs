using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>A sparkle of the menu: appears after a random moment and pulses at a random pace.</summary>
public sealed class MenuEffect : Component
{
    public const string EffectState = "Menu_Effect";

    private Image? image;
    private Animator? animator;

    protected override void Start()
    {
        image = GetComponent<Image>();
        animator = GetComponent<Animator>();
        if (image is not null) image.enabled = false;
        Invoke(nameof(StartEffect), Engine.Random.Range(0f, 1f));
    }

    public void StartEffect()
    {
        if (image is not null) image.enabled = true;
        if (animator is null) return;
        animator.speed = Engine.Random.Range(0.1f, 0.3f);
        animator.Play(EffectState);
    }

    // The pulse is only a look; it never asks for a frame of its own.
    public override double? NextEventTime => double.PositiveInfinity;

    protected override void Update(float deltaTime)
    {
        if (image is null || animator is not { isPlaying: true }) return;
        var t = animator.normalizedTime;
        image.color = image.color.WithAlpha(0.25f + 0.75f * MathF.Sin(t * MathF.PI));
    }
}
