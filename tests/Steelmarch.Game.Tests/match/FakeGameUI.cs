/*
 * Logs each call under the prefix "ui.", which keeps its lines apart from the "hud." lines of
 * FakeCombatUI in the same CallLog.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

public sealed class FakeGameUI : IGameUI
{
    private readonly CallLog _log;

    public FakeGameUI(CallLog log) => _log = log;

    public void ShowMessage(string text) => _log.Add("ui.message " + text);
    public void HideMessage() => _log.Add("ui.hide");
    /// <summary>
    /// Logs the message key itself, not a translated text.
    /// </summary>
    public void End(string messageKey) => _log.Add("ui.end " + messageKey);
    public void SetNation(NATION downNation, NATION upNation) => _log.Add($"ui.nation {downNation} {upNation}");
    public void SetScore(int downScore, int upScore) => _log.Add($"ui.score {downScore} {upScore}");
}
