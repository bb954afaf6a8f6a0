/*
 * Builds the player-information window in two stages. Build makes only a holder node and its
 * controller, and stores a callback there; when that callback runs, BuildWindow lays out the card
 * under the holder and writes the handles of its parts back into the same controller. The edit
 * action and the backdrop choice are captured by the callback, so they are fixed once Build
 * returns.
 */
using System.Numerics;
using Quorvel.Game.Art;
using Quorvel.Game.Screens;
using Quorvel.Platform;
using static Quorvel.Game.Scenes.ScreenParts;

namespace Quorvel.Game.Scenes;

/// <summary>The player-information window, the same in the menu and in the match.</summary>
internal static class PlayerInfoLayout
{
    /// <summary>
    /// The window's holder and controller; the window itself is made when it is first needed
    /// (see <see cref="PlayerInfoController.buildWindow"/>).
    /// </summary>
    /// <param name="ownBackdrop">The window dims the screen itself; without, it is a popup of the screen (<see cref="ModalPopup"/>), which puts a backdrop behind it.</param>
    public static PlayerInfoController Build(Node parent, Action? editProfile, bool ownBackdrop = true)
    {
        var holder = parent.CreateChild("PlayerInfo");
        var info = holder.AddComponent<PlayerInfoController>();
        info.buildWindow = i => BuildWindow(i, editProfile, ownBackdrop);
        return info;
    }

    private static void BuildWindow(PlayerInfoController info, Action? editProfile, bool ownBackdrop)
    {
        var (window, card) = Window(info.Node, "Window", new Vector2(600, 760), "PLAYER");
        // Two dimming layers would darken the screen twice, so the window's own image turns clear
        // and stops taking pointer hits.
        if (!ownBackdrop && window.GetComponent<Image>() is { } dim)
        {
            dim.color = Color.clear;
            dim.raycastTarget = false;
        }
        var avatar = Picture(card, "Avatar", new Vector2(0, -200), new Vector2(150, 150), ArtNames.Avatar(0), round: true);
        var name = Text(card, "Name", new Vector2(0, -95), new Vector2(540, 44), "", 34, bold: true);
        // The order matters: values[i] sits beside captions[i], and the handles below are picked
        // by index, so a caption inserted midway shifts the later figures onto wrong handles.
        string[] captions = ["Total earnings", "Games played", "Coins", "Games won", "Win rate", "Two-player wins", "Four-player wins"];
        var values = new Node[captions.Length];
        Node? fourCaption = null;
        for (var i = 0; i < captions.Length; i++)
        {
            // Y grows downwards: row 0 is at -40 and row 6 at 248, ending at 268, above the
            // buttons' top edge at 288.
            var y = -40 + i * 48;
            var caption = Text(card, "Caption" + i, new Vector2(-90, y), new Vector2(320, 40), captions[i], 26, align: TextAlign.Left);
            caption.color = Dim;
            values[i] = Text(card, "Value" + i, new Vector2(170, y), new Vector2(200, 40), "0", 28, bold: true, align: TextAlign.Right).Node;
            if (i == 6) fourCaption = caption.Node;
        }
        // Alone, Close is centred; beside the edit button it moves to 140, leaving a gap from -20
        // to 30.
        var close = Button(card, "Close", new Vector2(editProfile is null ? 0 : 140, 320), new Vector2(220, 64), "CLOSE", info.Hide);
        info.editProfileButton = editProfile is null ? null : Button(card, "EditProfile", new Vector2(-140, 320), new Vector2(240, 64), "EDIT PROFILE", editProfile, ButtonGreen).Node;
        info.addFriendButton = null;
        info.closeButton = close;
        info.window = window;
        info.avatar = avatar.Node;
        info.playername = name.Node;
        info.TotalEarningsValue = values[0];
        info.GamesPlayedValue = values[1];
        info.CurrentMoneyValue = values[2];
        info.GamesWonValue = values[3];
        info.WinRateValue = values[4];
        info.TwoPlayerWinsValue = values[5];
        info.FourPlayerWinsValue = values[6];
        info.FourPlayerWinsText = fourCaption;
        if (!ownBackdrop) ModalPopup.Attach(window, info.Hide, close);
    }
}
