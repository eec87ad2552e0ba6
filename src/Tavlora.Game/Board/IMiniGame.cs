namespace Tavlora.Game.Board;

/// <summary>How the match controller drives the board game of the match screen.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    void CheckShot();
    void BotTurn(bool first);
}
