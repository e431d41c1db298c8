using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Steelmarch.platform.startup
{
    /// <summary>The analytics service of a build without one: each event becomes one log line with its parameters.</summary>
    public sealed class AnalyticsLog : IAnalyticsSink
    {
        public static readonly AnalyticsLog INSTANCE = new AnalyticsLog();

        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            var sb = new StringBuilder("analytics ").Append(eventName);
            foreach (var kv in parameters)
                sb.Append(' ').Append(kv.Key).Append('=').Append(System.Convert.ToString(kv.Value, CultureInfo.InvariantCulture));
            d2.Log.Info(sb.ToString());
        }
    }
}
