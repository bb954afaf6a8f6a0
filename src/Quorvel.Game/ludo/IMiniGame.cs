namespace Quorvel.Game.Ludo;

/// <summary>How the match controller hands each turn to the board rules.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    void CheckShot();
    void BotTurn(bool first);
}
