using System.Collections;
using System.Globalization;
using Quorvel.Platform;

namespace Quorvel.Game.Wheel;

/// <summary>
/// The wheel: turns onto the drawn number with seven full turns and an easing curve picked at
/// random, then has the round paid, keeps the result on screen for 10 seconds and opens the next
/// round. A spin onto number k leaves the wheel at k × <see cref="anglePerItem"/> modulo full
/// turns, so the picture shows number 0 at the pointer unturned and the numbers following in the
/// direction the rotation angle grows.
/// </summary>
public sealed class SpinWheel : Component
{
    public const float FullTurns = 2520f;
    public const float SpinTime = 12f;
    public const float ResultSeconds = 10f;

    /// <summary>One entry per wheel number: the list's length is the number of sectors.</summary>
    public List<int> prize = new();
    public List<EasingCurve> animationCurves = EasingCurve.Defaults();
    /// <summary>The marker picture put on the drawn number.</summary>
    public string? winningNumber;
    public bool spinning;
    public float anglePerItem;
    public int randomTime;
    public int itemNumber;
    /// <summary>The curve of the last spin (an index into <see cref="animationCurves"/>).</summary>
    public int curveIndex = -1;
    public AudioSource? spinSound;

    protected override void Start()
    {
        spinning = false;
        anglePerItem = AnglePerItem(prize.Count);
    }

    /// <summary>The angle of one sector in whole degrees: 360 / count with the fraction dropped (36 for 10, 51 for 7).</summary>
    public static float AnglePerItem(int count) => count <= 0 ? 0f : 360 / count;

    /// <summary>Spins onto <paramref name="num"/>; ignored while a spin is under way.</summary>
    public void roll(int num)
    {
        if (spinning) return;
        randomTime = 7;
        itemNumber = num;
        StartRoutine(SpinTheWheel(SpinTime, anglePerItem * num + FullTurns), nameof(SpinTheWheel));
    }

    /// <summary>The spin: <paramref name="time"/> in spin-clock units (the clock runs at twice game time), <paramref name="maxAngle"/> the final rotation.</summary>
    public IEnumerator SpinTheWheel(float time, float maxAngle)
    {
        spinning = true;
        var clock = 0f;
        var start = ((Node.Rotation % 360f) + 360f) % 360f;
        var turn = maxAngle - start;
        curveIndex = Engine.Random.Range(0, animationCurves.Count);
        Log.Debug("Animation Curve No. : " + curveIndex.ToString(CultureInfo.InvariantCulture));
        var curve = animationCurves.Count > 0 ? animationCurves[curveIndex].Evaluate : (Func<float, float>)(t => t);
        spinSound?.Play();
        while (clock < time)
        {
            Node.Rotation = start + turn * curve(clock / time);
            clock += Time.deltaTime * 2f;
            yield return null;
        }
        Node.Rotation = maxAngle;
        spinning = false;

        var controller = SingleWheelController._instance;
        if (controller is null || controller.IsDestroyed) yield break;
        controller.PayOut(itemNumber);
        yield return new WaitForSeconds(ResultSeconds);
        controller.ResetBets();
        controller.StartSessionRequest();
        var prizeText = itemNumber >= 0 && itemNumber < prize.Count ? prize[itemNumber].ToString(CultureInfo.InvariantCulture) : "";
        Log.Debug("Prize: " + prizeText);
    }

    protected override Component CloneForInstantiate()
    {
        var copy = (SpinWheel)base.CloneForInstantiate();
        copy.prize = new List<int>(prize);
        copy.animationCurves = new List<EasingCurve>(animationCurves);
        return copy;
    }
}
