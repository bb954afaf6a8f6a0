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
        if (homeLockTip is null) return;
        var over = Engine.Input.Pointer is { } p ? ShownUnder(locks, p) : null;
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
        if (ModalPopup.Top(view.Node) is not null) notice?.Show(CapturedBehindPopupText);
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
        var ghosts = new (Node Node, Image Image, float PassesAt)[TrailGhosts];
        for (var i = 0; i < TrailGhosts; i++)
        {
            var share = (i + 1f) / (TrailGhosts + 1f);
            var ghost = effectsLayer.CreateChild("CaptureTrail", Vector2.Lerp(from, to, share), new Vector2(LudoBoard.PawnSize));
            var image = ghost.AddComponent<Image>();
            image.sprite = sprite;
            image.raycastTarget = false;
            image.color = Color.white.WithAlpha(0f);
            ghost.SetAsFirstSibling();
            ghosts[i] = (ghost, image, share * flight);
        }
        var total = flight + TrailFadeSeconds;
        Engine.Tweens.Move(Vector2.Zero, new Vector2(total, 0), total, v =>
        {
            foreach (var g in ghosts)
            {
                var since = v.X - g.PassesAt;
                g.Image.color = Color.white.WithAlpha(since < 0 ? 0f : 0.55f * Math.Clamp(1f - since / TrailFadeSeconds, 0f, 1f));
            }
        }, () =>
        {
            foreach (var g in ghosts) g.Node.Destroy();
        }, this);
    }

    // A star flash that swells and fades where the capture happened.
    private void Burst(Vector2 where)
    {
        if (effectsLayer is null) return;
        bursts++;
        var size = LudoBoard.PawnSize * 3.5f;
        var flash = effectsLayer.CreateChild("CaptureBurst", where, new Vector2(size, size));
        var image = flash.AddComponent<Image>();
        image.sprite = ArtNames.CaptureBurst;
        image.raycastTarget = false;
        flash.SetAsLastSibling();
        Engine.Tweens.Move(Vector2.Zero, Vector2.One, BurstSeconds, v =>
        {
            var k = 0.7f + 0.6f * v.X;
            flash.Scale = new Vector3(k, k, 1f);
            image.color = Color.white.WithAlpha(1f - v.X * v.X * v.X);
        }, flash.Destroy, this);
    }
}
