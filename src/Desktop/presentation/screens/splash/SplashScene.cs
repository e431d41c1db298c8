/*
 * Runs the start-up screen as a thin view over SplashInitializer, which decides when loading is
 * finished and which scene follows. Start creates it and runs Awake and then its Start; Update
 * polls it once per frame until it returns a scene name, which goes to _load. The initializer can
 * reach back through ISplashView, by way of SetStatus and OpenVersionPopup. A failure in Awake
 * fills _error, and from then on Update stops polling and Draw shows the error panel in place of
 * the progress bar.
 */
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.settings;
using Steelmarch.platform.startup;
using Steelmarch.platform.ui;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.presentation.screens.splash
{
    /// <summary>
    /// The first screen: the title while the data loads, the remote settings arrive, the version is checked and the
    /// server's clock pays the daily reward; then the home screen. A newer released version holds it on the update
    /// popup. Data that cannot load ends here with its message and a non-zero exit code.
    /// </summary>
    public sealed class SplashScene : Scene, ISplashView
    {
        public const string NAME = "Splash";
        private const string VERSION_POPUP = "version";

        private readonly Engine _engine;
        private readonly Func<string, bool> _load;
        private readonly IRemoteSettings _settings;
        /// <summary>
        /// Holds which popup is logically open; the Ui popup is drawn from it in DrawVersionPopup,
        /// so opening and closing go through this stack.
        /// </summary>
        private readonly PopupStack _popups = new();
        private SplashInitializer? _splash;
        private string _status = "";
        /// <summary>
        /// Once set, it stays set: the scene can then only be left by quitting.
        /// </summary>
        private string? _error;
        /// <summary>
        /// Seconds since the scene began, summed from the frame times; it drives the bar and the
        /// dots.
        /// </summary>
        private float _time;

        public SplashScene(Engine engine, Func<string, bool> load, IRemoteSettings settings)
        {
            _engine = engine;
            _load = load;
            _settings = settings;
        }

        public override string Name => NAME;

        public SplashInitializer? Logic => _splash;

        public override void Start()
        {
            _splash = new SplashInitializer(_settings, NotificationHub.Default, this, GameData.Clock, AnalyticsLog.INSTANCE);
            try
            {
                // Awake must succeed before Start is called. On an InitializerException the
                // message is kept for Draw and the process is marked to exit with code 1, though
                // the window stays open until the player quits.
                _splash.Awake();
            }
            catch (InitializerException e)
            {
                _error = e.Message;
                _engine.ExitCode = 1;
                return;
            }
            d2.Log.Info("splash: asking for the remote settings");
            _splash.Start();
        }

        public void SetStatus(string text) => _status = text;

        public bool OpenVersionPopup()
        {
            // The callback given to the stack tells the initializer that the popup has gone, so
            // start-up can continue after "Later" or Escape.
            _popups.Open(VERSION_POPUP, () => _splash?.VersionPopupClosed());
            d2.Log.Info("latest version popup opened");
            return true;
        }

        public override void Update(float dt)
        {
            _time += dt;
            if (KeyPresses.Pressed(KeyboardKey.Escape))
            {
                // Escape closes the top popup if there is one and quits otherwise. In the error
                // state it quits at once, without looking at the stack.
                if (_error != null || !_popups.CloseTop())
                {
                    _engine.Quit();
                }
                // The initializer is not polled in a frame where Escape was pressed, so no scene
                // load starts alongside a quit.
                return;
            }
            if (_splash == null || _error != null)
            {
                return;
            }
            // Null means still working; any other value is the name of the scene to load.
            string? next = _splash.Update();
            if (next != null)
            {
                d2.Log.Info("splash done: " + (_splash.status == SplashInitializer.STATUS_TIME_RECEIVED ? "server time received" : "without attendance") + "; loading " + next);
                _load(next);
            }
        }

        public override void Draw()
        {
            Ui ui = _engine.Ui;
            UiLayout l = ui.Layout;
            FrontArt.Backdrop(l);
            ui.Label(l.Place(Anchor.Top, 1000, 110, 0, 170), FrontArt.TITLE, l.Text(96), FrontArt.GOLD, TextAlign.Centre);
            ui.Label(l.Place(Anchor.Top, 1000, 40, 0, 280), "1939 - 1945", l.Text(28), FrontArt.DIM, TextAlign.Centre);
            // The translated text has to keep the {0} placeholder, or the version number will not
            // appear.
            ui.Label(l.Place(Anchor.BottomRight, 300, 30, 16, 12), string.Format(System.Globalization.CultureInfo.InvariantCulture, Lang.Get("Version {0}"), GameVersion.CURRENT),
                l.Text(18), FrontArt.DIM, TextAlign.Right);
            if (_error != null)
            {
                DrawError(ui, l, _error);
                return;
            }
            // An indeterminate bar: a lit block sweeping along the track.
            Rectangle track = l.Place(Anchor.Bottom, 420, 8, 0, 120);
            ui.Painter.FillRect(track, new Color(30, 32, 26, 220));
            // Runs from 0 to 1 in about 1.67 seconds and then jumps back. The block is a quarter
            // of the track, so it travels the other three quarters: at 2 seconds f is 0.2, and on
            // a track 420 wide the block starts 63 from the left.
            float f = (_time * 0.6f) % 1f;
            float bw = track.Width * 0.25f;
            ui.Painter.FillRect(new Rectangle(track.X + (track.Width - bw) * f, track.Y, bw, track.Height), FrontArt.GREEN);
            int dots = (int)(_time * 3) % 4;
            // Dots already in the status are trimmed first, so the animated ones don't add to
            // them. Their number steps through 0 to 3, three steps a second: three dots at 1.0
            // seconds, none at 1.4.
            ui.Label(l.Place(Anchor.Bottom, 800, 36, 0, 140), _status.TrimEnd('.', '\u2026') + new string('.', dots), l.Text(24), FrontArt.TEXT, TextAlign.Centre);
            DrawVersionPopup(ui, l);
        }

        private void DrawVersionPopup(Ui ui, UiLayout l)
        {
            if (_popups.Top != VERSION_POPUP)
            {
                return;
            }
            // Repeated in each frame that the stack has this popup on top, which keeps the Ui in
            // step with the stack.
            ui.OpenPopup(VERSION_POPUP);
            Rectangle r = l.Place(Anchor.Centre, 560, 250);
            if (ui.BeginPopup(VERSION_POPUP, r, Lang.Get("Update"), l.Width, l.Height))
            {
                ui.Paragraph(l.Place(r, Anchor.Top, 500, 80, 0, 60), Lang.Get("A new version is available."), l.Text(24), FrontArt.TEXT, TextAlign.Centre);
                if (ui.Button(l.Place(r, Anchor.BottomLeft, 240, 56, 20, 20), Lang.Get("Update")))
                {
                    // The popup stays on the stack here, so start-up is still held if the game has
                    // not quit.
                    LastestVersionPopup.GoAppStore(_settings, UrlOpener.Open, _engine.Quit);
                }
                if (ui.Button(l.Place(r, Anchor.BottomRight, 240, 56, 20, 20), Lang.Get("Later")))
                {
                    _popups.Close(VERSION_POPUP);
                }
                ui.EndPopup();
            }
        }

        private void DrawError(Ui ui, UiLayout l, string message)
        {
            Rectangle r = l.Place(Anchor.Centre, 700, 240, 0, 60);
            ui.Panel(r, FrontArt.PANEL, FrontArt.RED, 2);
            ui.Paragraph(l.Place(r, Anchor.Top, 640, 90, 0, 30), message, l.Text(26), FrontArt.TEXT, TextAlign.Centre);
            if (ui.Button(l.Place(r, Anchor.Bottom, 220, 56, 0, 24), Lang.Get("Quit")))
            {
                _engine.Quit();
            }
        }

        /// <summary>
        /// Also reached after a failed Awake, because _splash is assigned before Awake runs; it is
        /// null only if Start has not run.
        /// </summary>
        public override void Stop() => _splash?.Stop();
    }
}
