using System.Diagnostics.Tracing;
using d2;

namespace Steelmarch.platform
{
    /// <summary>
    /// Developer aid: the runtime reports a sample of what is allocated (one object about every 100 KB); counting
    /// the samples' types shows which closures, arrays or strings a frame makes. Started with --set frame-alloc=1.
    /// </summary>
    public sealed class AllocationSampler : EventListener
    {
        private const EventKeywords GC_KEYWORD = (EventKeywords)0x1;
        private readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);
        private readonly object _gate = new();

        /// <summary>Off while a scene loads: the figure is for its frames after.</summary>
        public volatile bool Counting;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, GC_KEYWORD);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
            {
                return;
            }
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i >= 0 && e.Payload?[i] is string type)
            {
                lock (_gate)
                {
                    _types[type] = _types.GetValueOrDefault(type) + 1;
                }
            }
        }

        /// <summary>Logs the most sampled types.</summary>
        public void Report(int top = 12)
        {
            lock (_gate)
            {
                foreach (KeyValuePair<string, int> t in _types.OrderByDescending(t => t.Value).ThenBy(t => t.Key, StringComparer.Ordinal).Take(top))
                {
                    Log.Info("allocation samples: " + t.Value + " " + t.Key);
                }
            }
        }
    }
}
