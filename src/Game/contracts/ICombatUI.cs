using System.Numerics;
using game;

/// <summary>The HUD of real-time combat: coins, reinforcement timer, rounds, the queue of called units.</summary>
public interface ICombatUI : IBattleMessages
{
    /// <summary>Shows a message that disappears by itself.</summary>
    void ShowTimedMessage(string text);

    /// <summary>Shows the balance; the HUD ignores every side but the local one.</summary>
    void SetMoney(SIDE side, int money);

    void SetReinforcement(int totalFrame, int remainFrame);

    void SetHP(SIDE side, int totalHP, int hp);

    void SetNextGoldInfo(int gold);

    void SetNextFinishedInfo();

    void SetNextInfo(string text);

    void SetRoundInfo(int cur, int total);

    /// <summary>Adds a waiting icon for a called unit of the local player.</summary>
    void EnqueueUnit(UID uid);

    /// <summary>Removes the oldest waiting icon, whatever its kind.</summary>
    void DequeueUnit(UID uid);

    /// <summary>A tap marker at a screen position.</summary>
    void ShowCursor(Vector2 screenPos);

    /// <summary>The kind the next tap calls; <c>UID.None</c> when nothing is selected.</summary>
    UID Selected { get; }

    /// <summary>
    /// The match was given up (an already translated reason): the HUD shows why, stops taking orders and offers
    /// the way out.
    /// </summary>
    void ShowAbandoned(string text) => ShowMessage(text);
}
