using System.Globalization;
using Steelmarch;

/// <summary>The attendance popup's ten days; the day paid just now shows its check mark without the mask.</summary>
public static class AttendancePopup
{
    /// <summary>Builds the days as the popup opens. Showing today's fresh check uses up <see cref="GameData.IsAttendance"/>.</summary>
    public static List<AttendanceDay> Open()
    {
        int count = GameData.AttendanceRewardCount;
        bool fresh = GameData.IsAttendance;
        var days = new List<AttendanceDay>(AttendanceRewrd.RewardList.Count);
        for (int i = 0; i < AttendanceRewrd.RewardList.Count; i++)
        {
            int day = i + 1;
            bool today = fresh && day == count;
            days.Add(new AttendanceDay
            {
                Day = day,
                DayText = DayLabel(day),
                RewardText = AttendanceRewrd.RewardList[i].ToString("#,##0", CultureInfo.InvariantCulture),
                Check = day <= count,
                Mask = day <= count && !today,
            });
        }
        if (fresh)
        {
            GameData.IsAttendance = false;
        }
        return days;
    }

    /// <summary>"Day 3"; Korean puts the number first.</summary>
    public static string DayLabel(int day)
    {
        string n = day.ToString(CultureInfo.InvariantCulture);
        string word = Lang.Get("Day");
        return Lang.lang == "Korean" ? n + " " + word : word + " " + n;
    }
}
