using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>Sits on the dice's rolling animation and reports the animation's end to the dice.</summary>
public sealed class DiceController2 : Component
{
    public GameDiceController? mainDice;
    private Animator? animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator is not null) animator.AnimationEnded += OnAnimationEnded;
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.AnimationEnded -= OnAnimationEnded;
    }

    private void OnAnimationEnded(string state)
    {
        if (state == LudoGameController.RollAnimationState) FinishAnim();
    }

    /// <summary>End of the roll animation.</summary>
    public void FinishAnim() => mainDice?.SetDiceValue();
}
