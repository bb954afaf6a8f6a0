using System.Numerics;
using Quorvel.Game.Screens;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>
/// One seat panel: name, picture, the three missed-turn markers, crown and place picture, and
/// the look of a player who left. <see cref="Active"/> and <see cref="finished"/> drive the turn
/// order and the placings.
/// </summary>
public sealed class PlayerAvatarController : Component
{
    /// <summary>Missed-turn markers; marker n turns <see cref="red"/> on the (n+1)-th expired clock.</summary>
    public Image[] chance = [];
    public string? red;
    public Node? Name;
    public Node? Avatar;
    public Node? Timer;
    /// <summary>The look of a player who left, over the panel; asking for it makes it (see <see cref="buildLeftRoom"/>).</summary>
    public Node? leftRoomObject
    {
        get
        {
            OnDemand.Make(ref buildLeftRoom, this);
            return leftRoom;
        }
        set => leftRoom = value;
    }
    /// <summary>Makes <see cref="leftRoomObject"/> when it is first needed: in most matches nobody leaves.</summary>
    public Action<PlayerAvatarController>? buildLeftRoom;
    public Node? MainObject;
    public Node? Crown;
    public Node? Position;
    /// <summary>Place pictures; entry n−1 for place n.</summary>
    public string[] PositionSprites = [];
    /// <summary>The player is still in play.</summary>
    public bool Active = true;
    /// <summary>The player has a placing.</summary>
    public bool finished;
    public AudioSource? PlayerLeftRoomAudio;

    private Node? leftRoom;

    public void PlayerLeftRoom()
    {
        if (finished) return;
        PlayerLeftRoomAudio?.Play();
        Active = false;
        SetName("");
        if (MainObject is not null) MainObject.Scale = new Vector3(0.8f, 0.8f, 0f);
        leftRoomObject?.SetActive(true);
    }

    public void setPositionSprite(int place)
    {
        if (Position is null) return;
        Position.SetActive(true);
        var image = Position.GetComponent<Image>();
        if (image is not null && place >= 1 && place <= PositionSprites.Length) image.sprite = PositionSprites[place - 1];
    }

    public void PlayerFinishedGame() { }

    /// <summary>Turns marker <paramref name="index"/> into the spent picture.</summary>
    public void SpendMarker(int index)
    {
        if (index >= 0 && index < chance.Length && chance[index] is { } marker) marker.sprite = red;
    }

    public void SetName(string text) => GameGUIController.SetLabel(Name, text);
}
