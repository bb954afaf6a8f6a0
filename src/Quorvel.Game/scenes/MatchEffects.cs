using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Ludo;
using Quorvel.Game.Match;
using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>
/// What the match screen shows of events a player could miss: a flash where a pawn is captured,
/// a notice when the local player's pawn is captured behind an open popup, and what the home
/// padlock means (when it first shows, and while the pointer is over one).
/// </summary>
public sealed class MatchEffects : Component
{
    public const string CapturedBehindPopupText = "One of your pawns was captured and sent back to its base.";
    public const string HomeLockText = "Padlock: capture an opponent's pawn first; until then your pawns cannot enter your home column.";
    public const float BurstSeconds = 0.6f;
    public const float HomeLockHintSeconds = 5f;

    public GameSceneView? view;
    public MatchNotice? notice;
    /// <summary>Where the flashes are drawn (over the pawns).</summary>
    public Node? effectsLayer;
    /// <summary>The tooltip shown while the pointer is over a padlock; its label carries the text.</summary>
    public Node? homeLockTip;
    public bool homeLockExplained;
    public int bursts;

    private LudoGameController? rules;

    public override double? NextEventTime => double.PositiveInfinity;

    protected override void Start()
    {
        rules = view?.Rules;
        if (rules is not null) rules.PawnCaptured += OnPawnCaptured;
    }

    protected override void OnDestroy()
    {
        if (rules is not null) rules.PawnCaptured -= OnPawnCaptured;
    }

    protected override void Update(float deltaTime)
    {
        if (view is null) return;
        var locks = view.Controller.HomeLockObjects;
        if (!homeLockExplained && AnyShown(locks))
        {
            homeLockExplained = true;
            notice?.Show(HomeLockText, HomeLockHintSeconds);
        }
        var pointer = Engine.Input.Pointer;
        // Once the padlock is explained, without a pointer nothing shows until the pointer comes.
        if (homeLockExplained && pointer is null && homeLockTip is not { ActiveSelf: true }) SleepUntilInput();
        if (homeLockTip is null) return;
        var over = pointer is { } p ? ShownUnder(locks, p) : null;
        if (over is null)
        {
            if (homeLockTip.ActiveSelf) homeLockTip.SetActive(false);
            return;
        }
        var below = over.WorldPosition + new Vector2(0, over.Size.Y / 2 + homeLockTip.Size.Y / 2 + 6);
        var root = Node.WorldPosition;
        var halfWidth = homeLockTip.Size.X / 2;
        // Kept on the screen: the padlocks sit near its left and right edges.
        var x = Math.Clamp(below.X - root.X, -GameScene.Width / 2 + halfWidth + 8, GameScene.Width / 2 - halfWidth - 8);
        homeLockTip.Position = new Vector2(x, below.Y - root.Y);
        if (!homeLockTip.ActiveSelf) homeLockTip.SetActive(true);
        homeLockTip.SetAsLastSibling();
    }

    // Asked every frame: plain loops, no closures.
    private static bool AnyShown(Node[] locks)
    {
        foreach (var l in locks)
            if (l is { ActiveInHierarchy: true }) return true;
        return false;
    }

    private static Node? ShownUnder(Node[] locks, Vector2 point)
    {
        foreach (var l in locks)
            if (l is { ActiveInHierarchy: true } && l.Contains(point)) return l;
        return null;
    }

    private void OnPawnCaptured(LudoPawnController victim, Vector2 where)
    {
        Burst(where);
        Trail(victim, where);
        var gm = GameManager.Instance;
        if (view is null || gm is null || victim.playerIndex != gm.myPlayerIndex) return;
        if (ModalPopup.AnyShown(view.Node)) notice?.Show(CapturedBehindPopupText);
    }

    public const int TrailGhosts = 7;
    public const float TrailFadeSeconds = 0.7f;

    // The way home drawn after the pawn: faded copies of it along its flight to the base, each
    // lit as the pawn passes and fading after, so the eye can follow where it went.
    private void Trail(LudoPawnController victim, Vector2 from)
    {
        if (effectsLayer is null) return;
        var sprite = victim.pawnTop?.GetComponent<Image>()?.sprite;
        if (sprite is null) return;
        var to = victim.initPosition;
        var flight = Math.Max(victim.MoveToStartPositionSpeed, 0.01f);
        var trail = spareTrails.Count > 0 ? spareTrails.Pop() : new TrailEffect(this);
        for (var i = 0; i < TrailGhosts; i++)
        {
            var share = (i + 1f) / (TrailGhosts + 1f);
            var (ghost, image) = TakeNode("CaptureTrail", Vector2.Lerp(from, to, share), new Vector2(LudoBoard.PawnSize));
            image.sprite = sprite;
            image.raycastTarget = false;
            image.color = Color.white.WithAlpha(0f);
            ghost.SetAsFirstSibling();
            trail.Ghosts[i] = (ghost, image, share * flight);
        }
        var total = flight + TrailFadeSeconds;
        Engine.Tweens.Move(Vector2.Zero, new Vector2(total, 0), total, trail.Fade, trail.End, this, decorative: true);
    }

    // A star flash that swells and fades where the capture happened.
    private void Burst(Vector2 where)
    {
        if (effectsLayer is null) return;
        bursts++;
        var size = LudoBoard.PawnSize * 3.5f;
        var burst = spareBursts.Count > 0 ? spareBursts.Pop() : new BurstEffect(this);
        (burst.Flash, burst.Image) = TakeNode("CaptureBurst", where, new Vector2(size, size));
        burst.Image.sprite = ArtNames.CaptureBurst;
        burst.Image.raycastTarget = false;
        burst.Flash.SetAsLastSibling();
        Engine.Tweens.Move(Vector2.Zero, Vector2.One, BurstSeconds, burst.Swell, burst.End, this, decorative: true);
    }

    // Effects that ended wait, hidden, for the next capture: a match captures dozens of times and
    // would otherwise make and drop eight pictures each time. They wait in a hidden holder, so
    // the layer holds only what is showing.
    private Node? spareHolder;
    private readonly Stack<(Node Node, Image Image)> spareNodes = new();
    private readonly Stack<TrailEffect> spareTrails = new();
    private readonly Stack<BurstEffect> spareBursts = new();

    // A picture node in the effects layer, last among its siblings, as a new one would be.
    private (Node Node, Image Image) TakeNode(string name, Vector2 position, Vector2 size)
    {
        while (spareNodes.Count > 0)
        {
            var (node, image) = spareNodes.Pop();
            if (node.IsDestroyed || image.IsDestroyed) continue;
            node.Name = name;
            node.Position = position;
            node.Size = size;
            node.Scale = Vector3.One;
            node.Rotation = 0f;
            image.sprite = null;
            image.color = Color.white;
            image.fillAmount = 1f;
            image.fillMethod = FillMethod.None;
            image.raycastTarget = true;
            image.round = false;
            node.SetParent(effectsLayer);
            return (node, image);
        }
        var fresh = effectsLayer!.CreateChild(name, position, size);
        return (fresh, fresh.AddComponent<Image>());
    }

    private void Park(Node node, Image image)
    {
        if (node.IsDestroyed || effectsLayer is not { IsDestroyed: false }) return;
        if (spareHolder is not { IsDestroyed: false })
        {
            spareHolder = effectsLayer.CreateChild("SpareEffects");
            spareHolder.SetActive(false);
            spareHolder.SetAsFirstSibling();
        }
        node.SetParent(spareHolder);
        spareNodes.Push((node, image));
    }

    /// <summary>One trail's ghosts, with its fade and its end made once and used for every trail it draws.</summary>
    private sealed class TrailEffect
    {
        public readonly (Node Node, Image Image, float PassesAt)[] Ghosts = new (Node, Image, float)[TrailGhosts];
        public readonly Action<Vector2> Fade;
        public readonly Action End;

        public TrailEffect(MatchEffects effects)
        {
            Fade = v =>
            {
                foreach (var g in Ghosts)
                {
                    var since = v.X - g.PassesAt;
                    g.Image.color = Color.white.WithAlpha(since < 0 ? 0f : 0.55f * Math.Clamp(1f - since / TrailFadeSeconds, 0f, 1f));
                }
            };
            End = () =>
            {
                for (var i = 0; i < Ghosts.Length; i++)
                {
                    effects.Park(Ghosts[i].Node, Ghosts[i].Image);
                    Ghosts[i] = default;
                }
                effects.spareTrails.Push(this);
            };
        }
    }

    /// <summary>One flash, with its swell and its end made once.</summary>
    private sealed class BurstEffect
    {
        public Node Flash = null!;
        public Image Image = null!;
        public readonly Action<Vector2> Swell;
        public readonly Action End;

        public BurstEffect(MatchEffects effects)
        {
            Swell = v =>
            {
                var k = 0.7f + 0.6f * v.X;
                Flash.Scale = new Vector3(k, k, 1f);
                Image.color = Color.white.WithAlpha(1f - v.X * v.X * v.X);
            };
            End = () =>
            {
                effects.Park(Flash, Image);
                Flash = null!;
                Image = null!;
                effects.spareBursts.Push(this);
            };
        }
    }
}
