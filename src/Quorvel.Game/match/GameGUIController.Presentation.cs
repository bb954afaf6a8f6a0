/*
 * Handles the match screen's buttons for player details, chat, the tip and sharing a screenshot.
 * The handlers work independently of each other and mostly switch nodes on and off; ButtonClick
 * also records the chosen id in CurrentPlayerID, and ShareScreenShot replaces a file on disk.
 */
using Quorvel.Game.Notify;
using Quorvel.Game.Screens;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>Opens the player-information window for another seat's player still in play.</summary>
    public void ButtonClick(string id)
    {
        var p = Math.Max(0, GetPlayerPosition(id));
        CurrentPlayerID = id;
        // With an empty player list p is 0 and equals the count, so the range test has to come
        // before the panel lookup.
        if (p >= playerObjects.Count || !IsPanelActive(p)) return;
        PlayerInfoWindow?.GetComponent<PlayerInfoController>()?.ShowPlayerInfo(id, p);
    }

    public void ShowHideChatWindow()
    {
        if (ChatWindow is null) return;
        if (ChatWindow.ActiveSelf)
        {
            ChatWindow.SetActive(false);
            SetLabel(ChatButtonLabelNode, "CHAT");
        }
        else
        {
            ChatController?.BuildButtons();
            ChatWindow.SetActive(true);
            SetLabel(ChatButtonLabelNode, "X");
        }
    }

    public void TIPButton() => TIPObject?.SetActive(!(TIPObject.ActiveSelf));

    /// <summary>The store's listing page, followed by the package name.</summary>
    public const string StoreListingAddress = "https://play.google.com/store/apps/details?id=";
    public const string ScreenshotFileName = ScreenshotSharer.DefaultScreenshotName;

    public void ShareScreenShot()
    {
        var text = StaticStrings.ShareScreenShotText + " " + StoreListingAddress + StaticStrings.AndroidPackageName;
        var holder = ScreenShotController ?? Node;
        // The sharer is added on first use and found again on later ones; without a
        // ScreenShotController it sits on this object's own node.
        var sharer = holder.GetComponent<ScreenshotSharer>() ?? holder.AddComponent<ScreenshotSharer>();
        var phone = Engine.Phone;
        var path = phone.PersistentDataPath + "/" + sharer.ScreenshotName;
        // The capture reuses the same file name, so the earlier picture is removed first to keep
        // it from being taken for the new one. A failed delete is logged and the capture still
        // runs.
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException ex) { Log.Exception("Old screenshot not removed", ex); }
        catch (UnauthorizedAccessException ex) { Log.Exception("Old screenshot not removed", ex); }
        phone.CaptureScreenshot(sharer.ScreenshotName);
        Log.Debug("Screenshot path: " + path + " Text: " + text);
        sharer.ShareWhenWritten(path, text);
    }

    // The chat button's label is on the button itself or on its first child.
    private Node? ChatButtonLabelNode =>
        ChatButton is null ? null : ChatButton.GetComponent<Label>() is not null ? ChatButton : ChatButton.Children.FirstOrDefault(c => c.GetComponent<Label>() is not null);
}
