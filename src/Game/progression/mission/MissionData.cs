using Steelmarch;
using Steelmarch.contracts;

/// <summary>
/// The four daily missions, loaded from the profile the first time they are used. A day is a rolling 24 hours
/// from the previous reset, not a calendar day.
/// </summary>
public static class MissionData
{
    /// <summary>The home screen's badge path the desktop binds <see cref="Badge"/> to.</summary>
    public const string BADGE_PATH = "Canvas/TopRight/ButtonAchievements/Notify";

    /// <summary>The display order of the missions.</summary>
    public static readonly IReadOnlyList<DailyMissionType> ORDER =
        [DailyMissionType.LevelWin, DailyMissionType.CustomWin, DailyMissionType.PvERealTimeWin, DailyMissionType.PvPRealTimeWin];

    private static Dictionary<DailyMissionType, BaseMissionItem>? _missions;

    /// <summary>The home screen's badge, shown while a reward waits; null when no home screen is up.</summary>
    public static IBadge? Badge { get; set; }

    public static IReadOnlyDictionary<DailyMissionType, BaseMissionItem> DailyMissions => Missions;

    private static Dictionary<DailyMissionType, BaseMissionItem> Missions => _missions ??= Create();

    public static BaseMissionItem Get(DailyMissionType type) => Missions[type];

    /// <summary>Counts <paramref name="count"/> finished matches of a mode; a mission at its target counts no further.</summary>
    public static void Increase(DailyMissionType type, int count)
    {
        CheckReset();
        BaseMissionItem m = Missions[type];
        if (m.CurrentCount < m.MaxCount)
        {
            m.CurrentCount += count;
            m.Save();
        }
    }

    /// <summary>Starts a new day for every mission when 24 hours have passed since the last reset.</summary>
    public static void CheckReset()
    {
        IClock clock = GameData.Clock;
        TimeZoneInfo zone = clock.LocalZone;
        DateTime utcNow = clock.UtcNow;
        DateTime last = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(GameData.DailyMissionDateTime, DateTimeKind.Utc), zone);
        DateTime now = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc), zone);
        if (now - last < TimeSpan.FromDays(1))
        {
            return;
        }
        GameData.DailyMissionDateTime = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        foreach (DailyMissionType t in ORDER)
        {
            Missions[t].Reset();
        }
    }

    /// <summary>True when some mission reached its target and its reward is not collected.</summary>
    public static bool HasRewardWaiting()
    {
        foreach (DailyMissionType t in ORDER)
        {
            BaseMissionItem m = Missions[t];
            if (m.IsComplete && !m.IsAlreadyPaid)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Shows the home badge exactly while a reward waits. Does not start a new day first.</summary>
    public static void CheckReward() => Badge?.SetVisible(HasRewardWaiting());

    /// <summary>Forgets the loaded missions, so the next use reads them from the profile again (a new profile).</summary>
    public static void Unload() => _missions = null;

    private static Dictionary<DailyMissionType, BaseMissionItem> Create() => new Dictionary<DailyMissionType, BaseMissionItem>
    {
        [DailyMissionType.LevelWin] = new LevelWinMission(),
        [DailyMissionType.CustomWin] = new CustomWinMission(),
        [DailyMissionType.PvERealTimeWin] = new PvERealTimeWinMission(),
        [DailyMissionType.PvPRealTimeWin] = new PvPRealTimeWinMission(),
    };
}
