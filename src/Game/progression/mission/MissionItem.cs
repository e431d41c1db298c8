using System.Globalization;
using Steelmarch;
using Steelmarch.contracts;
using Steelmarch.progression.analytics;

/// <summary>
/// One row of the mission popup: what it shows for its mission and what its reward button does. The widgets
/// copy these values; this class holds the rules.
/// </summary>
public sealed class MissionItem
{
    public const string ANALYTICS_EVENT = "daily_mission";

    private DailyMissionType _type;
    private BaseMissionItem? _mission;

    public string TitleText { get; private set; } = "";

    public string CountText { get; private set; } = "";

    public string RewardText { get; private set; } = "";

    /// <summary>Progress bar fill, current over target.</summary>
    public float Progress { get; private set; }

    public bool RewardInteractable { get; private set; }

    /// <summary>Where the reward's analytics event goes; null sends nothing.</summary>
    public static IAnalyticsSink? Analytics { get; set; }

    /// <summary>Refreshes the home screen's gem label after a reward; null when none is shown.</summary>
    public static Action? GemLabelChanged { get; set; }

    public DailyMissionType Type => _type;

    public void SetMissionType(DailyMissionType type)
    {
        _type = type;
        _mission = MissionData.Get(type);
        Refresh();
    }

    /// <summary>The reward button. Pays once, and only for a mission that reached its target.</summary>
    public void DoReward()
    {
        BaseMissionItem? m = _mission;
        if (m == null || m.IsAlreadyPaid || !m.IsComplete)
        {
            return;
        }
        RewardInteractable = false;
        m.IsAlreadyPaid = true;
        m.Save();
        GameData.AddGem(m.RewardGem);
        MissionData.CheckReward();
        GemLabelChanged?.Invoke();
        AnalyticsCustomEvent.DailyMission(Analytics, _type.ToString(), m.RewardGem);
    }

    private void Refresh()
    {
        BaseMissionItem m = _mission!;
        TitleText = Lang.Get(m.Title);
        CountText = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m.CurrentCount, m.MaxCount);
        RewardText = m.RewardGem.ToString(CultureInfo.InvariantCulture);
        Progress = m.MaxCount > 0 ? (float)m.CurrentCount / m.MaxCount : 0f;
        RewardInteractable = m.IsComplete && !m.IsAlreadyPaid;
    }
}
