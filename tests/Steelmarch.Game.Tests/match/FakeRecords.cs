/*
 * Keeps level progress and win counts in memory, where tests can preset and read them.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

public sealed class FakeRecords : IMatchRecords
{
    public int CurrentLevel = 1;
    public int LastLevel = 1;
    public int LevelWins, CustomWins, PvEWins;

    public int GetCurrentLevel() => CurrentLevel;
    public int GetLastLevel() => LastLevel;

    public void SetLastLevel(int level)
    {
        // Levels above 90 are ignored: SetLastLevel(91) leaves the old value. A lower level does
        // overwrite a higher one.
        if (level <= 90)
            LastLevel = level;
    }

    public void CountLevelWin() => LevelWins++;
    public void CountCustomWin() => CustomWins++;
    public void CountPvERealTimeWin() => PvEWins++;
}
