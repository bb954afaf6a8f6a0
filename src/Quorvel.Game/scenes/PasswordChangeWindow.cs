/*
 * Builds the password dialog as a node tree, wires its controls to a PasswordChangeController and
 * returns that controller with the window still hidden. The controller and the key handler sit on
 * an outer holder node, while the visible parts hang under a child window that is switched on and
 * off. Both buttons and the key handler end in the same two controller methods, PasswordChange and
 * Hide.
 */
using System.Numerics;
using Quorvel.Game.Account;
using Quorvel.Game.Art;
using Quorvel.Platform;
using static Quorvel.Game.Scenes.GameScene;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The password-change dialog, for the menu to put in its scene and open with
/// <see cref="PasswordChangeController.Show"/>: two masked fields, the status line, CHANGE and
/// CLOSE. Tab moves between the fields, Enter changes, Escape closes.
/// </summary>
public static class PasswordChangeWindow
{
    /// <summary>
    /// The controller is added first because the buttons bind to its methods as they are made; its
    /// own references are filled in only after the controls exist.
    /// </summary>
    public static PasswordChangeController Build(Node parent)
    {
        var holder = parent.CreateChild("PasswordChange");
        var controller = holder.AddComponent<PasswordChangeController>();
        var window = holder.CreateChild("Window", size: new Vector2(Width, Height));
        AddImage(window, ArtNames.WhitePixel, Color.black.WithAlpha(0.6f));
        var card = window.CreateChild("Card", size: new Vector2(640, 620));
        AddImage(card, ArtNames.Panel, LoginSplash.Card);
        AddLabel(card.CreateChild("Title", new Vector2(0, -255), new Vector2(600, 56)), "CHANGE PASSWORD", 40).bold = true;
        var old = Field(card, "OldPassword", -140, "Current password");
        var fresh = Field(card, "NewPassword", -10, "New password");
        var status = card.CreateChild("Status", new Vector2(0, 80), new Vector2(580, 70));
        AddLabel(status, "", 24).color = LoginSplash.Gold;
        status.SetActive(false);
        var change = MakeButton(card, "Change", new Vector2(-135, 200), new Vector2(230, 74), "CHANGE", controller.PasswordChange);
        // Relies on MakeButton giving the node an Image and a child named "Text" with a Label; if
        // either were missing, this recolouring would fail with a null reference.
        change.Node.GetComponent<Image>()!.color = LoginSplash.Gold;
        change.Node.Find("Text")!.GetComponent<Label>()!.color = Color.FromRgb(40, 30, 10);
        var close = MakeButton(card, "Close", new Vector2(135, 200), new Vector2(230, 74), "CLOSE", controller.Hide);
        AddLabel(card.CreateChild("Keys", new Vector2(0, 275), new Vector2(600, 30)), "Tab: next field   Enter: change   Esc: close", 20).color = LoginSplash.Dim;
        window.SetActive(false);
        controller.window = window;
        controller.oldPassword = old.Node;
        controller.newPassword = fresh.Node;
        controller.status = status;
        // Sits on the holder, not on the window, so hiding the window does not switch it off; its
        // own IsShown check keeps it quiet then.
        var keys = holder.AddComponent<PasswordChangeKeyboard>();
        keys.controller = controller;
        keys.change = change;
        keys.close = close;
        return controller;
    }

    /// <summary>
    /// Takes y as the centre of the input box and puts the caption 52 higher, since y grows
    /// downwards. For y = -140 the caption is centred at -192 and ends at -176, just above the
    /// box's top edge at -174.
    /// </summary>
    private static InputField Field(Node card, string name, float y, string caption)
    {
        AddLabel(card.CreateChild(name + "Caption", new Vector2(0, y - 52), new Vector2(540, 32)), caption, 24).alignment = TextAlign.Left;
        var node = card.CreateChild(name, new Vector2(0, y), new Vector2(540, 68));
        AddImage(node, ArtNames.TextField, Color.white);
        var field = node.AddComponent<InputField>();
        field.contentType = InputContentType.Password;
        field.fontSize = 28;
        field.color = Color.FromRgb(20, 24, 48);
        field.characterLimit = 254;
        return field;
    }
}
