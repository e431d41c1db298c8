using System.Collections.Generic;
using Raylib_cs;
using Steelmarch.platform;

namespace Steelmarch.presentation.screens
{
    /// <summary>
    /// Developer aid for scripted input (--set report-ui=1): a screen names its controls while it draws them, and the
    /// centre of each is logged ("ui gem0 412 216") whenever the screen's state key changes. Off (the normal case),
    /// nothing is recorded and no name is built.
    /// </summary>
    public sealed class UiReport
    {
        private readonly Dictionary<string, Rectangle> _places = new(System.StringComparer.Ordinal);
        private string? _reported;

        public UiReport(Engine engine)
        {
            On = engine.Options.Settings.TryGetValue("report-ui", out string? on) && on == "1";
        }

        /// <summary>Reporting was asked for; screens build their state key only then.</summary>
        public bool On { get; }

        public Rectangle Place(string id, Rectangle r)
        {
            if (On)
                _places[id] = r;
            return r;
        }

        /// <summary>A control named by a prefix and a part (a slot number, a unit kind), the name built only when reporting.</summary>
        public Rectangle Place<T>(string prefix, T part, Rectangle r)
        {
            if (On)
                _places[prefix + part] = r;
            return r;
        }

        /// <summary>
        /// The end of a drawn frame: when the state <paramref name="key"/> differs from the last one reported, logs the
        /// controls of this frame and then <paramref name="ready"/> (when given). Call only while <see cref="On"/>.
        /// </summary>
        public void Flush(string key, string? ready = null)
        {
            if (On && key != _reported)
            {
                _reported = key;
                foreach (KeyValuePair<string, Rectangle> p in _places)
                    d2.Log.Info("ui " + p.Key + " " + (int)(p.Value.X + p.Value.Width / 2) + " " + (int)(p.Value.Y + p.Value.Height / 2));
                if (ready != null)
                    d2.Log.Info(ready);
            }
            _places.Clear();
        }

        /// <summary>Reports again at the next flush (the screen's controls moved without its key changing).</summary>
        public void Invalidate() => _reported = null;
    }
}
