using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Steelmarch.contracts;
using Steelmarch.progression.analytics;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// The game's analytics sink: each event is one log line with its parameters, and goes on to the analytics
    /// pipeline (the local events file and our server's collector) once start-up has installed it.
    /// </summary>
    public sealed class AnalyticsLog : IAnalyticsSink
    {
        public static readonly AnalyticsLog INSTANCE = new AnalyticsLog();

        /// <summary>The address of the collector unless <see cref="URL_SETTING"/> names another.</summary>
        public const string DEFAULT_COLLECTOR = "http://127.0.0.1:9020/analytics";
        public const string URL_SETTING = "STEELMARCH_ANALYTICS_URL";

        /// <summary>"0" keeps every event on this machine (the local file only).</summary>
        public const string UPLOAD_SETTING = "STEELMARCH_ANALYTICS_UPLOAD";

        /// <summary>Where events go after the log line; null until start-up installs the pipeline.</summary>
        public static AnalyticsPipeline? Pipeline { get; private set; }

        /// <summary>Starts the pipeline in the game's data folder (once).</summary>
        public static void Install(string dataFolder, Func<string, string?> setting)
        {
            if (Pipeline != null)
                return;
            Uri? collector = null;
            if (setting(UPLOAD_SETTING) != "0")
            {
                string url = setting(URL_SETTING) is { Length: > 0 } u ? u : DEFAULT_COLLECTOR;
                if (Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
                    collector = parsed;
                else
                    d2.Log.Error("analytics: " + URL_SETTING + " is not an http(s) address (" + url + "); events stay on this machine");
            }
            try
            {
                Pipeline = new AnalyticsPipeline(dataFolder, collector);
                d2.Log.Info("analytics: events to " + System.IO.Path.Combine(dataFolder, AnalyticsPipeline.LOG_FILE)
                    + (collector != null ? " and " + collector : " only (upload off)"));
            }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
            {
                d2.Log.Error("analytics: cannot write in " + dataFolder + " (" + e.Message + "); events go to the log only");
            }
        }

        /// <summary>Writes what is queued to disk (unsent batches go at the next launch).</summary>
        public static void Close()
        {
            Pipeline?.Dispose();
            Pipeline = null;
        }

        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            var sb = new StringBuilder("analytics ").Append(eventName);
            foreach (var kv in parameters)
                sb.Append(' ').Append(kv.Key).Append('=').Append(System.Convert.ToString(kv.Value, CultureInfo.InvariantCulture));
            d2.Log.Info(sb.ToString());
            // An event that drifted from the table would break the dashboards quietly: say so loudly instead.
            if (AnalyticsCustomEvent.Check(eventName, parameters) is string wrong)
                d2.Log.Error("analytics: " + wrong);
            Pipeline?.Send(eventName, parameters);
        }
    }
}
