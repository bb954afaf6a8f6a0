using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Ludo;
using Quorvel.Game.Screens;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The match's keys. Space rolls the local dice; Tab (Shift+Tab back) moves the focus ring over
/// what can be pressed now: the highlighted pawns first, then the screen's buttons, or only the
/// buttons of an open popup; Enter presses the focused one (with nothing focused: the first
/// highlighted pawn, or the popup's default button). Escape closes the popup opened last, or
/// opens the in-game menu when none is open. Keys only press the same buttons a click would.
/// </summary>
public sealed class MatchKeyboard : Component
{
    public GameSceneView? view;
    /// <summary>The focus ring, drawn over the control that Enter would press.</summary>
    public Node? focusMarker;
    /// <summary>Index of the focused control in <see cref="Focusable"/>, or −1.</summary>
    public int focused = -1;
    public Component? focusedControl;
    /// <summary>Extra room around a focused control, so the ring sits outside it.</summary>
    public float ringMargin = 14f;

    // Keys arrive with a frame; between frames there is nothing to do.
    public override double? NextEventTime => double.PositiveInfinity;

    protected override void Update(float deltaTime)
    {
        if (view is null) return;
        var input = Engine.Input;
        // Without a key and without a focused control a frame changes nothing: the ring is off,
        // and the keyboard sleeps until the next key.
        if (!input.AnyKeyDown && focusedControl is null)
        {
            HideFocus();
            SleepUntilInput();
            return;
        }
        if (view.Controller.notice is { IsModal: true })
        {
            HideFocus();
            return;
        }
        var popup = ModalPopup.Top(view.Node);
        if (input.GetKeyDown(Key.Escape))
        {
            HideFocus();
            if (popup is not null) popup.Close();
            else view.Menu.showMenu();
            return;
        }
        if (popup is null && input.GetKeyDown(Key.Space)) view.LocalDiceButton?.Click();

        var controls = Focusable(popup);
        if (focusedControl is not null)
        {
            focused = controls.IndexOf(focusedControl);
            if (focused < 0) focusedControl = null;
        }
        if (input.GetKeyDown(Key.Tab) && controls.Count > 0)
        {
            focused = input.ShiftHeld ? (focused <= 0 ? controls.Count - 1 : focused - 1) : (focused + 1) % controls.Count;
            focusedControl = controls[focused];
        }
        if (input.GetKeyDown(Key.Enter))
        {
            var chosen = focusedControl as Button
                ?? (popup is null ? view.PressablePawns().FirstOrDefault() : popup.defaultButton is { CanClick: true } d ? d : null);
            HideFocus();
            chosen?.Click();
            return;
        }
        if (focusedControl is null) HideFocus();
        else ShowRing(focusedControl.Node);
    }

    /// <summary>What Tab moves over now, in order: highlighted pawns, then buttons; only the top popup's buttons while one is open.</summary>
    public List<Component> Focusable(ModalPopup? popup)
    {
        var list = new List<Component>();
        if (view is null) return list;
        if (popup is not null)
        {
            foreach (var b in popup.Node.GetComponentsInChildren<Button>(includeInactive: false))
                if (b.CanClick) list.Add(b);
            return list;
        }
        list.AddRange(view.PressablePawns());
        foreach (var b in new[] { view.LocalDiceButton, view.MenuOpenButton, view.ChatButton, view.TipButton, view.TipResultsButtonIfMade })
            if (b is { CanClick: true }) list.Add(b);
        return list;
    }

    private void ShowRing(Node target)
    {
        if (focusMarker is null) return;
        var pawn = target.GetComponent<LudoPawnController>() is not null;
        var image = focusMarker.GetComponent<Image>();
        if (image is not null) image.sprite = pawn ? ArtNames.FocusRingRound : ArtNames.FocusRing;
        var scale = target.WorldScale;
        var size = new Vector2(MathF.Abs(target.Size.X * scale.X), MathF.Abs(target.Size.Y * scale.Y));
        focusMarker.Size = pawn ? new Vector2(LudoBoard.PawnSize * 2f) : size + new Vector2(2 * ringMargin);
        var parent = focusMarker.Parent;
        focusMarker.Position = target.WorldPosition - (parent?.WorldPosition ?? Vector2.Zero);
        if (!focusMarker.ActiveSelf) focusMarker.SetActive(true);
        focusMarker.SetAsLastSibling();
    }

    private void HideFocus()
    {
        focused = -1;
        focusedControl = null;
        if (focusMarker is { ActiveSelf: true }) focusMarker.SetActive(false);
    }
}
