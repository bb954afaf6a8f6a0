using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>
/// A seat's turn clock. While shown it drains its ring over one turn (<see cref="GameManager.playerTime"/>
/// seconds) and ticks; below a quarter it sounds the warning once per match. When it runs out
/// the player on turn spends one missed-turn marker and the turn passes; the fourth expiry in a
/// match forfeits it. Pausing silences the clock; hiding it refills it.
/// A pause means the player has acted in time (a roll or a move has begun): the ring keeps
/// draining, but it cannot run out before that action ends with a refill or the turn passes,
/// so a move started with a fraction of a second left is never counted as a missed turn.
/// </summary>
public sealed class UpdatePlayerTimer : Component
{
    public const float WarningFill = 0.25f;

    public float playerTime = 20f;
    public Node? timerObject;
    /// <summary>The ring on the clock's own node; its fill amount is the share of the turn left.</summary>
    public Image? timer;
    public bool timeSoundsStarted;
    /// <summary>Entry 0 is the clock sound; an entry 1, when present, is the low-time warning.</summary>
    public AudioSource[] audioSources = [];
    public Node? GUIController;
    /// <summary>An expired clock with this flag ends the turn through the match controller.</summary>
    public bool myTimer;
    public bool paused;
    /// <summary>The clock neither runs nor sounds.</summary>
    public bool halted;

    // Set when the time has run out and the expiry was counted; cleared by a refill. Without it a
    // clock left at zero would count another missed turn every frame.
    private bool expiryCounted;
    // Set by a pause (the player acted in time), cleared by a refill or by hiding the clock.
    private bool acted;

    public bool Expired => expiryCounted;

    /// <summary>A roll or a move has begun in time: the clock does not run out until it ends.</summary>
    public bool Acted => acted;

    protected override void Awake() => timer = ringOnNode.Of(Node);

    // Shown at every turn: the ring is looked up again only when it has gone.
    protected override void OnEnable() => timer = ringOnNode.Of(Node);

    private CachedComponent<Image> ringOnNode;

    protected override void OnDisable()
    {
        if (timer is not null)
        {
            timer.fillAmount = 1f;
            paused = false;
            StopSound();
        }
        expiryCounted = false;
        acted = false;
    }

    public void Pause() => Pause(false);

    public void Pause(bool stay)
    {
        if (!stay)
        {
            paused = true;
            // Only a live clock can be acted on in time; one that already ran out stays spent.
            if (!expiryCounted) acted = true;
        }
        StopSound();
    }

    public void Play()
    {
        paused = false;
        var clock = ClockSound;
        if (clock is not null && !clock.isPlaying) clock.Play();
    }

    public void restartTimer()
    {
        paused = false;
        if (timer is not null) timer.fillAmount = 1f;
        expiryCounted = false;
        acted = false;
    }

    private float TurnLength
    {
        get
        {
            var gm = GameManager.Instance;
            if (gm is null) return playerTime;
            return gm.offlineMode ? gm.playerTime + gm.cueTime : gm.playerTime;
        }
    }

    /// <summary>The next moment the clock itself changes something: the warning or the expiry.</summary>
    public override double? NextEventTime
    {
        get
        {
            var ring = timer;
            if (halted || ring is null || expiryCounted || Stopped) return double.PositiveInfinity;
            var length = Math.Max(TurnLength, 1e-3f);
            var fill = ring.fillAmount;
            var now = EngineTime.time;
            if (!timeSoundsStarted && fill >= WarningFill) return now + (fill - WarningFill) * length;
            if (acted) return double.PositiveInfinity;
            return now + fill * length;
        }
    }

    protected override void Update(float deltaTime)
    {
        if (halted)
        {
            Pause(true);
            return;
        }
        // The controller is looked up once for the frame: for the finish window and the expiry.
        var controller = Controller;
        if (controller is { FinishWindowActive: true }) return;
        if (!paused) Play();
        Drain(controller, deltaTime);
    }

    public void updateClock() => Drain(Controller, EngineTime.deltaTime);

    private void Drain(GameGUIController? controller, float deltaTime)
    {
        var length = TurnLength;
        playerTime = length;
        var ring = timer;
        if (ring is null || length <= 0f) return;
        var fill = Math.Clamp(ring.fillAmount - deltaTime / length, 0f, 1f);
        ring.fillAmount = fill;
        if (fill < WarningFill && !timeSoundsStarted)
        {
            var clock = ClockSound;
            if (clock is not null) { clock.Stop(); clock.Play(); }
            if (audioSources.Length > 1) audioSources[1]?.Play();
            timeSoundsStarted = true;
        }
        if (fill > 0f || expiryCounted || acted) return;

        expiryCounted = true;
        Log.Debug("TIME 0");
        var gm = GameManager.Instance;
        var p = gm?.currentPlayer;
        if (p is null) return;
        var isLocal = controller is not null && p.id == controller.myId;
        if (p.timerMissed >= 2 && isLocal)
        {
            controller!.ForfeitOnMissedTurns();
            return;
        }
        if (p.timerMissed < 2)
        {
            p.timerMissed += 1;
            p.Panel?.SpendMarker(p.timerMissed);
        }
        StopSound();
        if (myTimer && controller is not null)
        {
            Log.Debug("Timer call finish turn");
            controller.SendFinishTurn();
        }
    }

    // The engine's clock, read every frame: a node stays in the engine it was made in.
    private Time? engineTime;
    private Time EngineTime => engineTime ??= Time;

    // Once the finish window is up no clock runs any more.
    private bool Stopped => Controller is { FinishWindowActive: true };

    // The match controller on GUIController, looked up again only when that node changes or
    // the controller goes: the clock asks for it twice a frame.
    private Node? controllerNode;
    private GameGUIController? controller;

    private GameGUIController? Controller
    {
        get
        {
            var node = GUIController;
            if (node is null) return null;
            if (!ReferenceEquals(node, controllerNode) || controller is not { IsDestroyed: false })
            {
                controllerNode = node;
                controller = node.GetComponent<GameGUIController>();
            }
            return controller;
        }
    }

    private AudioSource? ClockSound => audioSources.Length > 0 ? audioSources[0] : null;

    private void StopSound() => ClockSound?.Stop();
}
