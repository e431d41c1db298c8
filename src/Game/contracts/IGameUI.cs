using game;

/// <summary>The HUD of campaign and custom battles: intro message, score board of living units, end message.</summary>
public interface IGameUI : IBattleMessages
{
    void SetNation(NATION downNation, NATION upNation);

    void SetScore(int downScore, int upScore);
}
