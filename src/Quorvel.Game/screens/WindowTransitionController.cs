/*
 * Scales the window in step with its animator's progress: enabling the node plays the show state,
 * HideScreen plays the hide state, and the animator's AnimationEnded event finishes either one.
 */
using System.Numerics;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// Opens and closes a window with its animator's "ShowScreen" and "HideScreen"; the window grows
/// from a little smaller as it opens and shrinks as it closes, then is hidden.
/// </summary>
public sealed class WindowTransitionController : Component
{
    public const string ShowState = "ShowScreen";
    public const string HideState = "HideScreen";
    public const float SmallScale = 0.85f;

    private Animator? animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator is not null) animator.AnimationEnded += OnEnded;
    }

    protected override void OnEnable()
    {
        animator?.Play(ShowState);
        // Applied at once, so the window does not wait for the next Update to take its starting
        // scale.
        Apply();
    }

    public void HideScreen()
    {
        // With no running animation no end event would come to hide the window, so it is hidden
        // directly.
        if (animator is null || !Node.ActiveInHierarchy) DisableGameObject();
        else animator.Play(HideState);
    }

    public void DisableGameObject()
    {
        // Undoes the shrink, which ends at 0.85.
        Node.Scale = Vector3.One;
        Node.SetActive(false);
    }

    public override double? NextEventTime => animator is { isPlaying: true } ? null : double.PositiveInfinity;

    protected override void Update(float deltaTime) => Apply();

    private void Apply()
    {
        if (animator?.currentState is not { } state) return;
        var t = animator.normalizedTime;
        // Hiding runs the same curve backwards. Halfway, k is 0.5, EaseOut gives 0.75 and the
        // scale is 0.85 + 0.15 × 0.75 = 0.9625.
        var k = state == HideState ? 1f - t : t;
        var s = SmallScale + (1f - SmallScale) * EaseOut(k);
        Node.Scale = new Vector3(s, s, 1f);
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    private void OnEnded(string state)
    {
        if (state == HideState) DisableGameObject();
        else Node.Scale = Vector3.One;
    }
}
