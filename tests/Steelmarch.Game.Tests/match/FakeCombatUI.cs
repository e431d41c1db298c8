/*
 * Turns each HUD call into a line starting with "hud." in the shared CallLog, which tests can
 * filter with StartingWith. Changing a line's wording breaks the tests that match it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

public sealed class FakeCombatUI : ICombatUI
{
    private readonly CallLog _log;

    public FakeCombatUI(CallLog log) => _log = log;

    /// <summary>
    /// Not logged: a test sets it to stand for the unit the player has picked.
    /// </summary>
    public UID Selected { get; set; } = UID.None;

    public int Money { get; private set; }

    public void ShowMessage(string text) => _log.Add("hud.message " + text);
    public void HideMessage() => _log.Add("hud.hide");
    public void End(string messageKey) => _log.Add("hud.end " + messageKey);
    public void ShowTimedMessage(string text) => _log.Add("hud.timed " + text);
    /// <summary>
    /// Also keeps the latest amount, whichever side it was for, so a test can read it without
    /// parsing the log.
    /// </summary>
    public void SetMoney(SIDE side, int money) { Money = money; _log.Add($"hud.money {side} {money}"); }
    public void SetReinforcement(int totalFrame, int remainFrame) => _log.Add($"hud.timer {totalFrame} {remainFrame}");
    public void SetHP(SIDE side, int totalHP, int hp) => _log.Add($"hud.hp {side} {totalHP} {hp}");
    public void SetNextGoldInfo(int gold) => _log.Add($"hud.next {gold}");
    /// <summary>
    /// Same line as SetNextInfo("Finished"), so the log cannot tell the two calls apart.
    /// </summary>
    public void SetNextFinishedInfo() => _log.Add("hud.next Finished");
    public void SetNextInfo(string text) => _log.Add("hud.next " + text);
    public void SetRoundInfo(int cur, int total) => _log.Add($"hud.round {cur}/{total}");
    public void EnqueueUnit(UID uid) => _log.Add($"hud.queue+ {uid}");
    public void DequeueUnit(UID uid) => _log.Add($"hud.queue- {uid}");
    public void ShowCursor(Vector2 screenPos) => _log.Add($"hud.cursor {screenPos.X} {screenPos.Y}");
    /// <summary>
    /// Logs two lines, the first identical to ShowMessage's, so a filter on "hud.message" finds
    /// this text as well.
    /// </summary>
    public void ShowAbandoned(string text) { _log.Add("hud.message " + text); _log.Add("hud.abandoned"); }
}
