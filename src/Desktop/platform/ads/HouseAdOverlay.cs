/*
 * Shows one house advert clip at a time over the running screen and hands its outcome to the
 * callback given with the request. Play stores the request, picks a unit, renders its picture and
 * lowers the master volume. Draw, called once per frame, works out from the elapsed wall-clock
 * time what the countdown, progress bar and button show, and calls End on a press, on escape or
 * when the closing wait runs out. End frees the picture, restores the volume and only then invokes
 * the callback. The stored callback doubles as the running state: while it is null, Draw and
 * Dispose do nothing.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using d2;
using Math = System.Math;
using game;
using Raylib_cs;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.render;

namespace Steelmarch.platform.ads
{
    /// <summary>
    /// The house advert network's clips, played by the game itself over whatever screen asked for them: a showcase of
    /// one of the game's epic units drawn from its own model, a countdown, a skip button once the clip has run for
    /// the configured seconds, and a close button at the end. The music and effects are turned down while it plays.
    /// Finished (watched to the end and closed), skipped, or failed (it could not be shown) go back to the network.
    /// </summary>
    public sealed class HouseAdOverlay : IHouseAdPlayer, IScreenOverlay, IDisposable
    {
        /// <summary>
        /// Multiplies the volume found when the clip starts: a master volume of 0.8 drops to 0.12.
        /// </summary>
        private const float DUCKED_VOLUME = 0.15f;
        /// <summary>
        /// Seconds past the clip's length before Draw ends it unprompted; a 30 s clip left alone
        /// ends just after 38 s.
        /// </summary>
        private const float CLOSE_WITHOUT_CLICK = 8f;

        private readonly Engine _engine;
        private Action<EAdsResult>? _done;
        private HouseAdConfig _config = new();
        private string _placement = "";
        private double _startedAt;
        private UID _unit = UID.None;
        /// <summary>
        /// Owned here and released by End. Null if rendering failed, in which case Draw leaves the
        /// picture out and the clip still runs.
        /// </summary>
        private RenderedUnitIcons? _picture;
        /// <summary>
        /// The master volume as it was before ducking, so End can put it back.
        /// </summary>
        private float _volume = 1f;
        /// <summary>
        /// Lets End act once per clip; Play resets it.
        /// </summary>
        private bool _reported;
        /// <summary>
        /// The button kind last logged, so its position is logged when the kind changes and not on
        /// every frame.
        /// </summary>
        private string _reportedButton = "";

        public HouseAdOverlay(Engine engine)
        {
            _engine = engine;
        }

        public bool Active => _done != null;

        /// <summary>The centre of the skip (or, at the end, close) button while it shows; for scripted input.</summary>
        public Vector2? Button { get; private set; }

        /// <summary>
        /// A request made during a clip is answered Failed through its own callback at once,
        /// leaving the running clip and its callback untouched.
        /// </summary>
        public void Play(string placement, HouseAdConfig config, Action<EAdsResult> done)
        {
            if (_done != null)
            {
                done(EAdsResult.Failed); // one clip at a time
                return;
            }
            _placement = placement;
            _config = config;
            _done = done;
            _startedAt = Now();
            _reported = false;
            _reportedButton = "";
            _unit = PickUnit();
            try
            {
                _picture = RenderedUnitIcons.Render(new[] { _unit }, ModelCatalogue.Create);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Log.Error("house advert: the showcase cannot be drawn (" + e.Message + ")");
                _picture = null;
            }
            // Read before the volume is lowered, since End restores this value.
            _volume = Raylib.IsAudioDeviceReady() ? Raylib.GetMasterVolume() : 1f;
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetMasterVolume(_volume * DUCKED_VOLUME);
            }
            Log.Info("house advert playing " + placement + " (" + _unit + ", " + config.LengthSeconds + " s, skip after " + config.SkipSeconds + " s)");
        }

        /// <summary>
        /// Picks at random among the units that pass Check and have tier E; a unit without stats
        /// fails the comparison. With no candidates it falls back to a fixed unit.
        /// </summary>
        private static UID PickUnit()
        {
            var epics = new List<UID>();
            foreach (UID uid in Enum.GetValues<UID>())
            {
                if (uid.Check() && Stat.Get(uid)?._tier == TIER.E)
                {
                    epics.Add(uid);
                }
            }
            return epics.Count > 0 ? epics[SysRand.Shared.SysRandNext(0, epics.Count)] : UID.U_Sherman;
        }

        public void Draw(UiInput input, bool escape)
        {
            if (_done == null)
            {
                return;
            }
            Ui ui = _engine.Ui;
            UiLayout l = ui.Layout;
            IUiPainter p = ui.Painter;
            float elapsed = (float)(Now() - _startedAt);
            // Rounding up keeps the count at 1 until the full length has passed: at 29.2 s of 30
            // it shows 1, and it reaches 0 at 30 s.
            int left = (int)Math.Ceiling(_config.LengthSeconds - elapsed);
            bool ended = left <= 0;

            p.FillRect(l.Screen, new Color(10, 12, 10, 255));
            Raylib.DrawRectangleGradientV(0, 0, (int)l.Width, (int)(l.Height * 0.6f), new Color(58, 52, 34, 255), new Color(10, 12, 10, 255));
            ui.Label(l.Place(Anchor.TopLeft, 400, 30, 20, 16), Lang.Get("House advert"), l.Text(18), new Color(170, 164, 136, 255));
            ui.Label(l.Place(Anchor.Top, 900, 70, 0, 70), "STEELMARCH", l.Text(60), HudColours.GOLD, TextAlign.Centre);

            // The showcase: the unit's picture breathing slowly, its name and nation.
            float size = 280 * (1 + 0.04f * MathF.Sin(elapsed * 1.6f));
            // Swings between about 269 and 291 layout units, one cycle taking about 3.9 s.
            Rectangle pic = l.Place(Anchor.Centre, size, size, 0, -10);
            if (_picture != null && _picture.Has(_unit))
            {
                _picture.Draw(_unit, pic, Color.White);
            }
            Props? props = Stat.Get(_unit);
            Rectangle name = l.Place(Anchor.Centre, 900, 44, 0, 170);
            ui.Label(name, Lang.Get(LangKeys.UnitName(_unit)), l.Text(36), HudColours.TEXT, TextAlign.Centre);
            if (props != null)
            {
                Rectangle flag = l.Place(Anchor.Centre, 54, 34, 0, 220);
                EmblemPainter.DrawFlag(p, flag, HudPictures.EmblemOf(props._nation));
            }
            ui.Label(l.Place(Anchor.Bottom, 700, 34, 0, 60), Lang.Get("Epic units: now in the shop"), l.Text(24), HudColours.GOLD, TextAlign.Centre);

            string counter = ended ? Lang.Get("Reward earned") : string.Format(CultureInfo.CurrentCulture, Lang.Get("Reward in {0} s"), left);
            ui.Label(l.Place(Anchor.TopRight, 400, 34, 24, 18), counter, l.Text(24), HudColours.TEXT, TextAlign.Right);
            // The divisor is at least 1, so a zero length cannot divide by zero; the clamp holds
            // the bar full while the close button waits.
            ui.LinearFill(l.Place(Anchor.Bottom, 1240, 8, 0, 10), Math.Clamp(elapsed / Math.Max(1, _config.LengthSeconds), 0, 1),
                new Color(40, 40, 34, 255), HudColours.GOLD);

            // If the skip time is not below the clip's length, skip never appears and only close
            // is offered.
            bool canSkip = !ended && elapsed >= _config.SkipSeconds;
            // Cleared every frame, so scripted input finds a position only when a button is drawn.
            Button = null;
            if (canSkip || ended)
            {
                Rectangle b = l.Place(Anchor.BottomRight, 220, 56, 24, 30);
                var centre = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
                string kind = ended ? "close" : "skip";
                if (kind != _reportedButton && _engine.Options.Settings.TryGetValue("report-ui", out string? on) && on == "1")
                {
                    _reportedButton = kind;
                    Log.Info("ui advert-" + kind + " " + (int)centre.X + " " + (int)centre.Y);
                }
                Button = centre;
                bool over = Contains(b, input.Pointer);
                p.FillRect(b, over ? new Color(90, 100, 70, 250) : new Color(58, 66, 48, 240));
                p.RectLines(b, Math.Max(1, l.Px(2)), HudColours.BORDER);
                ui.Label(b, Lang.Get(ended ? "Close" : "Skip"), l.Text(24), HudColours.TEXT, TextAlign.Centre);
                // Escape works without the pointer over the button, but only once a button shows;
                // before the skip time it does nothing.
                if (over && input.Released || escape)
                {
                    End(ended ? EAdsResult.Finished : EAdsResult.Skipped);
                    // The callback may already have started another clip, which the check below
                    // would judge by this clip's elapsed time.
                    return;
                }
            }
            if (ended && elapsed > _config.LengthSeconds + CLOSE_WITHOUT_CLICK)
            {
                End(EAdsResult.Finished); // watched to the end: the reward does not wait for the close button
            }
        }

        /// <summary>Wall-clock seconds: a clip lasts its seconds whatever the game's own clock does (paused, sped up).</summary>
        public static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

        private static bool Contains(Rectangle r, Vector2 v) => v.X >= r.X && v.X < r.X + r.Width && v.Y >= r.Y && v.Y < r.Y + r.Height;

        /// <summary>
        /// State is cleared and the volume restored before the callback runs, so a callback that
        /// calls Play is accepted and reads the full volume, not the ducked one.
        /// </summary>
        private void End(EAdsResult result)
        {
            if (_reported)
            {
                return;
            }
            _reported = true;
            Action<EAdsResult>? done = _done;
            _done = null;
            Button = null;
            _picture?.Dispose();
            _picture = null;
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetMasterVolume(_volume);
            }
            Log.Info("house advert " + _placement + " " + (result == EAdsResult.Finished ? "finished" : result == EAdsResult.Skipped ? "skipped" : "failed"));
            done?.Invoke(result);
        }

        /// <summary>
        /// A clip still running is reported as Failed, so its requester gets an answer and the
        /// volume comes back.
        /// </summary>
        public void Dispose()
        {
            if (_done != null)
            {
                End(EAdsResult.Failed);
            }
        }
    }
}
