/*
 * Builds the game's analytics events and hands them to a sink. Each event method packs its
 * arguments with P into name and value pairs, in a fixed order, and passes them through Send to
 * whatever sink the caller gives. TABLE describes the same events a second time, as data, and
 * Check compares a sent event with that description by position, name and runtime type. The event
 * methods do not consult TABLE, so a change to an event's parameters has to be made both in its
 * method and in its row. The class keeps no state besides the table.
 */
using System;
using System.Collections.Generic;
using Steelmarch.contracts;

namespace Steelmarch.progression.analytics
{
    /// <summary>
    /// The game's analytics events: one operation per event, each sending its parameters under the names and types
    /// the dashboards read (whole numbers as 32 bits, round trips as 64 bits, flags as booleans, nations and kinds as
    /// member names). <see cref="TABLE"/> lists them all, and <see cref="Check"/> tells whether an event as sent
    /// matches it, so the game's sink can flag any event that drifts from it.
    /// </summary>
    public static class AnalyticsCustomEvent
    {
        /// <summary>
        /// Keys and parameter names are compared ordinally, so case counts. The order within a row
        /// is part of the contract, because Check walks the row and the sent parameters side by
        /// side.
        /// </summary>
        public static readonly IReadOnlyDictionary<string, (string Name, Type Type)[]> TABLE = new Dictionary<string, (string, Type)[]>(StringComparer.Ordinal)
        {
            // The mixed case of "USA_epic" beside "gem" has to match the names in LoginStatus
            // letter for letter.
            ["login_status"] = new[] { ("gem", typeof(int)), ("last_level", typeof(int)), ("USA_epic", typeof(int)), ("Germany_epic", typeof(int)), ("USSR_epic", typeof(int)) },
            ["attendance"] = new[] { ("days", typeof(int)), ("diff_days", typeof(int)), ("gem", typeof(int)) },
            ["level_start"] = new[] { ("current", typeof(int)), ("last", typeof(int)), ("nation", typeof(string)), ("ad", typeof(bool)), ("remain_gold", typeof(int)) },
            ["level_cancel"] = new[] { ("current", typeof(int)), ("last", typeof(int)), ("nation", typeof(string)), ("ad", typeof(bool)), ("duration", typeof(int)) },
            ["level_end"] = new[] { ("current", typeof(int)), ("last", typeof(int)), ("win", typeof(bool)), ("next", typeof(string)), ("ad", typeof(bool)) },
            ["custom_start"] = new[] { ("left_nation", typeof(string)), ("left_gold", typeof(int)), ("right_nation", typeof(string)), ("right_gold", typeof(int)), ("ad", typeof(bool)) },
            ["custom_end"] = new[] { ("left_nation", typeof(string)), ("left_gold", typeof(int)), ("right_nation", typeof(string)), ("right_gold", typeof(int)), ("left_win", typeof(bool)) },
            ["custom_cancel"] = new[] { ("duration", typeof(int)), ("left_nation", typeof(string)), ("left_gold", typeof(int)), ("right_nation", typeof(string)), ("right_gold", typeof(int)) },
            ["purchase_epic"] = new[] { ("id", typeof(string)), ("gem", typeof(int)), ("balance", typeof(int)) },
            ["combat_pve_start"] = new[] { ("nation", typeof(string)), ("ad", typeof(bool)) },
            ["combat_pvp_start"] = new[] { ("nation", typeof(string)), ("ad", typeof(bool)) },
            ["combat_pve_end"] = new[] { ("nation", typeof(string)), ("win", typeof(bool)), ("round", typeof(int)), ("duration", typeof(int)) },
            ["combat_pvp_end"] = new[] { ("nation", typeof(string)), ("win", typeof(bool)), ("round", typeof(int)), ("duration", typeof(int)), ("rtt_avg", typeof(long)), ("max_rtt", typeof(long)), ("min_rtt", typeof(long)) },
            ["daily_mission"] = new[] { ("mission_type", typeof(string)), ("gem", typeof(int)) },
            ["first_year_event"] = new[] { ("nation", typeof(string)), ("uid", typeof(string)) },
        };

        /// <summary>Null when the event is in the table with exactly its parameters, in order and of their types; else what differs.</summary>
        public static string? Check(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            // An unknown name is answered first, since without a row there is nothing to compare
            // the parameters with.
            if (!TABLE.TryGetValue(eventName, out (string Name, Type Type)[]? wanted))
            {
                return "\"" + eventName + "\" is not one of the game's events";
            }
            // Equal lengths are a precondition of the loop below, which indexes both lists with
            // the same i.
            if (parameters.Count != wanted.Length)
            {
                return eventName + " has " + parameters.Count + " parameters, not " + wanted.Length;
            }
            for (int i = 0; i < wanted.Length; i++)
            {
                // Position matters, not just presence: an "attendance" sent as days, gem,
                // diff_days fails at index 1 with "attendance: parameter 1 is gem, not diff_days".
                if (parameters[i].Key != wanted[i].Name)
                {
                    return eventName + ": parameter " + i + " is " + parameters[i].Key + ", not " + wanted[i].Name;
                }
                // The runtime type must be exactly the listed one, with no widening: a long in
                // "days" gives "attendance.days is Int64, not Int32". A null value has no type, so
                // it never matches and is reported as "null".
                if (parameters[i].Value?.GetType() != wanted[i].Type)
                {
                    return eventName + "." + wanted[i].Name + " is " + (parameters[i].Value?.GetType().Name ?? "null") + ", not " + wanted[i].Type.Name;
                }
            }
            return null;
        }

        /// <summary>Seconds since a battle scene loaded, as the events count them: rounded to the nearest whole second, halves to even.</summary>
        public static int Duration(double seconds) => (int)System.Math.Round(seconds, MidpointRounding.ToEven);

        /// <summary>
        /// Boxing keeps the static type of the argument, so an int parameter arrives as Int32 and a
        /// long as Int64, which is what Check looks at.
        /// </summary>
        private static KeyValuePair<string, object> P(string name, object value) => new(name, value);

        /// <summary>
        /// A null sink makes every event method a no-op, so callers need no check of their own.
        /// </summary>
        private static void Send(IAnalyticsSink? sink, string name, params KeyValuePair<string, object>[] ps) => sink?.Send(name, ps);

        public static void LoginStatus(IAnalyticsSink? sink, int gem, int lastLevel, int usaEpic, int germanyEpic, int ussrEpic) =>
            Send(sink, "login_status", P("gem", gem), P("last_level", lastLevel), P("USA_epic", usaEpic), P("Germany_epic", germanyEpic), P("USSR_epic", ussrEpic));

        /// <summary>
        /// Three ints in a row: swapping two of them would still compile and still pass Check if
        /// the names moved along with the wrong values.
        /// </summary>
        public static void Attendance(IAnalyticsSink? sink, int days, int diffDays, int gem) =>
            Send(sink, "attendance", P("days", days), P("diff_days", diffDays), P("gem", gem));

        public static void LevelStart(IAnalyticsSink? sink, int current, int last, string nation, bool ad, int remainGold) =>
            Send(sink, "level_start", P("current", current), P("last", last), P("nation", nation), P("ad", ad), P("remain_gold", remainGold));

        /// <summary>
        /// Differs from "level_start" only in its last parameter, the duration in place of the
        /// remaining gold.
        /// </summary>
        public static void LevelCancel(IAnalyticsSink? sink, int current, int last, string nation, bool ad, int duration) =>
            Send(sink, "level_cancel", P("current", current), P("last", last), P("nation", nation), P("ad", ad), P("duration", duration));

        public static void LevelEnd(IAnalyticsSink? sink, int current, int last, bool win, string next, bool ad) =>
            Send(sink, "level_end", P("current", current), P("last", last), P("win", win), P("next", next), P("ad", ad));

        public static void CustomStart(IAnalyticsSink? sink, string leftNation, int leftGold, string rightNation, int rightGold, bool ad) =>
            Send(sink, "custom_start", P("left_nation", leftNation), P("left_gold", leftGold), P("right_nation", rightNation), P("right_gold", rightGold), P("ad", ad));

        /// <summary>
        /// Ends with the left side's result, where "custom_start" has the advert flag; both are
        /// booleans, so only the name tells them apart.
        /// </summary>
        public static void CustomEnd(IAnalyticsSink? sink, string leftNation, int leftGold, string rightNation, int rightGold, bool leftWin) =>
            Send(sink, "custom_end", P("left_nation", leftNation), P("left_gold", leftGold), P("right_nation", rightNation), P("right_gold", rightGold), P("left_win", leftWin));

        /// <summary>
        /// The duration comes first here, while "level_cancel" has it last; the table row has the
        /// same order.
        /// </summary>
        public static void CustomCancel(IAnalyticsSink? sink, int duration, string leftNation, int leftGold, string rightNation, int rightGold) =>
            Send(sink, "custom_cancel", P("duration", duration), P("left_nation", leftNation), P("left_gold", leftGold), P("right_nation", rightNation), P("right_gold", rightGold));

        public static void PurchaseEpic(IAnalyticsSink? sink, string id, int gem, int balance) =>
            Send(sink, "purchase_epic", P("id", id), P("gem", gem), P("balance", balance));

        public static void CombatPveStart(IAnalyticsSink? sink, string nation, bool ad) => Send(sink, "combat_pve_start", P("nation", nation), P("ad", ad));

        public static void CombatPvpStart(IAnalyticsSink? sink, string nation, bool ad) => Send(sink, "combat_pvp_start", P("nation", nation), P("ad", ad));

        /// <summary>
        /// The round is sent as a constant 0. It cannot simply be left out, because the table row
        /// lists four parameters and Check would then report three.
        /// </summary>
        public static void CombatPveEnd(IAnalyticsSink? sink, string nation, bool win, int duration) =>
            Send(sink, "combat_pve_end", P("nation", nation), P("win", win), P("round", 0), P("duration", duration));

        /// <summary>
        /// The round trips are declared as long so that they box as Int64, the type the table
        /// wants, even when a caller passes an int. Their order is average, maximum, minimum.
        /// </summary>
        public static void CombatPvpEnd(IAnalyticsSink? sink, string nation, bool win, int duration, long rttAvg, long maxRtt, long minRtt) =>
            Send(sink, "combat_pvp_end", P("nation", nation), P("win", win), P("round", 0), P("duration", duration),
                P("rtt_avg", rttAvg), P("max_rtt", maxRtt), P("min_rtt", minRtt));

        public static void DailyMission(IAnalyticsSink? sink, string missionType, int gem) =>
            Send(sink, "daily_mission", P("mission_type", missionType), P("gem", gem));

        /// <summary>
        /// Both values are strings, so Check cannot notice nation and uid being passed the wrong
        /// way round.
        /// </summary>
        public static void FirstYearEvent(IAnalyticsSink? sink, string nation, string uid) =>
            Send(sink, "first_year_event", P("nation", nation), P("uid", uid));
    }
}
