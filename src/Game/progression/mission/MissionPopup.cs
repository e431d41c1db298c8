/// <summary>The mission popup's content: a new day is checked when it opens, then one row per mission.</summary>
public static class MissionPopup
{
    public static List<MissionItem> Open()
    {
        MissionData.CheckReset();
        var items = new List<MissionItem>(MissionData.ORDER.Count);
        foreach (DailyMissionType t in MissionData.ORDER)
        {
            var item = new MissionItem();
            item.SetMissionType(t);
            items.Add(item);
        }
        return items;
    }
}
