using System.Numerics;
using System.Text;
using d2;
using Raylib_cs;
using Steelmarch.platform.input;
using Steelmarch.platform.ui;
using Steelmarch.notify;

namespace Steelmarch.platform
{
    /// <summary>
    /// The game's window and main loop over raylib: one frame = poll a background load, tick the clocks, run the
    /// per-frame callbacks and the scene, draw, and (for scripted runs) stop after N frames with a screenshot.
    /// </summary>
    public sealed class Engine : IDisposable
    {
        public const string TITLE = "Steelmarch";

        private readonly LaunchOptions _options;
        private readonly MouseTouchEmulator _emulator = new();
        private TouchFrame _touches = new();
        private UiFont? _font;
        private readonly Dictionary<string, UiFont> _fonts = new(StringComparer.Ordinal);
        private float _spinner;
        private volatile bool _quit;
        private IAudioBackend _audio = new SilentAudioBackend();

        public Engine(LaunchOptions options)
        {
            _options = options;
            IsOverUi = touchPos => Ui.IsPointerOverControl(new Vector2(touchPos.X, Height - touchPos.Y));
        }

        public static Engine? Instance { get; private set; }

        public LaunchOptions Options => _options;

        public SceneManager Scenes { get; } = new();

        /// <summary>Called on every rendered frame with the scaled elapsed time, before the scene's own update.</summary>
        public event Action<float>? Frame;

        /// <summary>Drawn on every frame over the scene and under the toasts (the frame-rate display).</summary>
        public event Action? Overlay;

        /// <summary>What <see cref="Run"/> returns once the loop ends (a start-up error sets it).</summary>
        public int ExitCode { get; set; }

        public Ui Ui { get; private set; } = null!;

        public RaylibPainter Painter { get; private set; } = null!;

        /// <summary>This frame's fingers (mouse-played unless the platform has real touches).</summary>
        public TouchFrame Touches => _touches;

        public PointerSnapshot Pointer { get; private set; }

        public int Width => Raylib.GetScreenWidth();

        public int Height => Raylib.GetScreenHeight();

        public UiFont Font => _font!;

        /// <summary>Texts the fonts must be able to draw (the language table adds its own).</summary>
        public static readonly List<string> FontTexts = new();

        public void Open()
        {
            Instance = this;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            GameWindow.Open(_options.Width, _options.Height, TITLE, ConfigFlags.ResizableWindow, GameData.PlainStorage);
            // Below this the interface's design canvas no longer fits: every screen is laid out for at least it.
            Raylib.SetWindowMinSize(UiLayout.MIN_WIDTH, UiLayout.MIN_HEIGHT);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            // Fonts hold only what the game can show: ASCII and every character of the language table.
            if (Assets.Find("Data/lang") != null && Assets.ReadText("Data/lang") is string lang)
            {
                FontTexts.Add(lang);
            }
            _font = UiFont.LoadChain(UiFont.INTERFACE_FACES, FontTexts);
            _font.Language = Lang.Language;
            Painter = new RaylibPainter(_font);
            if (_options.Settings.TryGetValue("frame-alloc", out string? fa) && fa == "1")
            {
                _frameBytes = new List<long>(4096);
                _sampler = new AllocationSampler();
            }
            Ui = new Ui(Painter) { RecordLabels = _options.Settings.TryGetValue("label-census", out string? census) && census == "1" };
            GameTime.Reset();
            _audio = RaylibAudioBackend.Open();
            SoundManager.Backend = _audio;
            BGM music = BGM.Create(_audio, SoundManager.LoadAudioClip("MenuMusic"), () => SoundOptions.GetOptionBGM() == 1);
            Scenes.SceneLoaded += music.OnSceneLoaded;
        }

        public IAudioBackend Audio => _audio;

        /// <summary>
        /// One face by resource name, loaded once with the code points of <see cref="FontTexts"/>. Interface text
        /// should use <see cref="Font"/> (through <see cref="Ui"/>), which falls back to the CJK faces.
        /// </summary>
        public UiFont GetFont(string resource)
        {
            if (!_fonts.TryGetValue(resource, out UiFont? f))
            {
                f = UiFont.Load(resource, FontTexts);
                _fonts[resource] = f;
            }
            return f;
        }

        /// <summary>Drawn over every scene while it is active, with the frame's input to itself (a playing advert).</summary>
        public IScreenOverlay? Cover { get; set; }

        /// <summary>Runs until the window closes or the frame budget of the options is spent. Returns the exit code.</summary>
        public int Run()
        {
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !_quit)
            {
                float dt = _options.FixedDelta > 0 ? _options.FixedDelta : System.Math.Min(Raylib.GetFrameTime(), 0.25f);
                GameTime.Tick(dt);
                Scenes.Poll();
                // Notifications reach their observers here, on the main thread, before anything else of the frame.
                NotificationHub.Default.Pump();
                ReadInput();
                // An overlay (a playing advert) has the keys and the pointer to itself.
                bool screenshot = KeyPresses.Pressed(KeyboardKey.F12);
                bool covered = Cover?.Active == true;
                bool overlayEscape = covered && KeyPresses.Pressed(KeyboardKey.Escape);
                if (covered)
                {
                    KeyPresses.Clear();
                }
                Timers.Current.Advance(GameTime.DeltaTime);
                Frame?.Invoke(GameTime.DeltaTime);
                ShowSaveAlert();
                _audio.Update();
                SoundManager.Tick();
                Scenes.Current?.Update(GameTime.DeltaTime);

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(38, 44, 34, 255));
                _font!.Language = Lang.Language;
                UiInput input = ReadUiInput();
                long drawStart = GC.GetAllocatedBytesForCurrentThread();
                Ui.Begin(covered ? UiInput.At(new System.Numerics.Vector2(-100000, -100000)) : input, GameTime.UnscaledTime, Width, Height);
                Scenes.Current?.Draw();
                if (Scenes.IsLoading)
                {
                    DrawLoading();
                }
                Overlay?.Invoke();
                if (covered)
                {
                    Cover!.Draw(input, overlayEscape);
                }
                Ui.End(Width, Height);
                _frameBytes?.Add(GC.GetAllocatedBytesForCurrentThread() - drawStart);
                Raylib.EndDrawing();
                if (screenshot)
                {
                    SaveNumberedScreenshot();
                }

                frame++;
                if (_sampler != null)
                {
                    _sampler.Counting = frame > 120 && !Scenes.IsLoading;
                }
                if (_quit || (_options.Frames > 0 && frame >= _options.Frames))
                {
                    if (_options.Screenshot != null)
                    {
                        SaveScreenshot(_options.Screenshot);
                        if (Ui.RecordLabels)
                        {
                            SaveLabels(_options.Screenshot + ".labels.tsv");
                        }
                    }
                    break;
                }
            }
            LogFrameBytes();
            return ExitCode;
        }

        // Developer aid (--set frame-alloc=1): what drawing a frame allocates (scene, widgets, overlays), logged at exit.
        private List<long>? _frameBytes;
        private AllocationSampler? _sampler;

        private void LogFrameBytes()
        {
            if (_frameBytes == null || _frameBytes.Count == 0)
            {
                return;
            }
            // The first frames of a scene load and cache; the steady state is what the figure is for.
            List<long> steady = _frameBytes.GetRange(_frameBytes.Count / 2, _frameBytes.Count - _frameBytes.Count / 2);
            steady.Sort();
            Log.Info("frame allocations: median " + steady[steady.Count / 2] + " bytes, max " + steady[^1] + " over the last "
                + steady.Count + " drawn frames of " + (Scenes.Current?.GetType().Name ?? "no scene"));
            _sampler?.Report();
            _sampler?.Dispose();
        }

        /// <summary>Vertical sync on or off and the frame-rate target.</summary>
        public static void ApplyFrameSettings(bool vsync, int fps)
        {
            if (vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            Raylib.SetTargetFPS(fps);
            Log.Info("frame rate target " + fps + ", vertical sync " + (vsync ? "on" : "off"));
        }

        /// <summary>The last frame's labels, one a line: x, y, width, height, colour (RGBA hex), in a popup (0/1), text.</summary>
        private void SaveLabels(string path)
        {
            var sb = new System.Text.StringBuilder();
            foreach (Ui.DrawnLabel l in Ui.Labels)
            {
                sb.Append(string.Join('\t',
                    ((int)l.Ink.X).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ((int)l.Ink.Y).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ((int)System.Math.Ceiling(l.Ink.Width)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ((int)System.Math.Ceiling(l.Ink.Height)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    l.Colour.R.ToString("X2") + l.Colour.G.ToString("X2") + l.Colour.B.ToString("X2") + l.Colour.A.ToString("X2"),
                    l.InPopup ? "1" : "0",
                    l.Text.Replace('\t', ' ').Replace('\n', ' ')));
                sb.Append('\n');
            }
            File.WriteAllText(path, sb.ToString());
        }

        // A profile that cannot be written is told to the player once per session, over whatever screen is up.
        private void ShowSaveAlert()
        {
            string? reason = Steelmarch.progression.storage.SaveAlert.TakeNotice();
            if (reason == null)
            {
                return;
            }
            Log.Info("save alert shown: " + reason);
            Ui.ShowToast(Lang.Get(Steelmarch.progression.storage.SaveAlert.NOTICE_KEY), 10f);
        }

        /// <summary>Ends the main loop after the current frame (with the screenshot the options ask for).</summary>
        public void Quit() => _quit = true;

        /// <summary>
        /// F12: the frame as "screenshot-N.png" in the folder of --set shot-dir=DIR, or "screenshots" in the
        /// game's data folder.
        /// </summary>
        private void SaveNumberedScreenshot()
        {
            string dir = _options.Settings.TryGetValue("shot-dir", out string? d) && d.Length > 0
                ? d
                : Path.Combine(Steelmarch.progression.storage.ProfileStorage.DefaultFolder(Environment.GetEnvironmentVariable), "screenshots");
            try
            {
                Directory.CreateDirectory(dir);
                int n = 1;
                while (File.Exists(Path.Combine(dir, "screenshot-" + n + ".png")))
                {
                    n++;
                }
                string path = Path.Combine(dir, "screenshot-" + n + ".png");
                SaveScreenshot(path);
                d2.Log.Info("screenshot saved to " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                d2.Log.Error("cannot save a screenshot in " + dir + ": " + e.Message);
            }
        }

        /// <summary>Writes the last drawn frame to a PNG (raylib's own screenshot call drops the folder).</summary>
        public static void SaveScreenshot(string path)
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null)
            {
                Directory.CreateDirectory(dir);
            }
            Image image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }

        private void ReadInput()
        {
            KeyPresses.Poll();
            var s = new PointerSnapshot
            {
                Mouse = Raylib.GetMousePosition(),
                Left = Raylib.IsMouseButtonDown(MouseButton.Left),
                Right = Raylib.IsMouseButtonDown(MouseButton.Right),
                Middle = Raylib.IsMouseButtonDown(MouseButton.Middle),
                Wheel = Raylib.GetMouseWheelMove(),
                Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
                Alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
                ScreenHeight = Height,
            };
            Pointer = s;
            _touches = _emulator.Update(s);
        }

        private readonly StringBuilder _typed = new();

        private UiInput ReadUiInput()
        {
            StringBuilder typed = _typed.Clear();
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                if (Rune.IsValid(c))
                {
                    typed.Append(new Rune(c));
                }
            }
            return new UiInput
            {
                Pointer = Raylib.GetMousePosition(),
                Down = Raylib.IsMouseButtonDown(MouseButton.Left),
                Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
                Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
                Wheel = Raylib.GetMouseWheelMove(),
                Typed = typed.Length == 0 ? "" : typed.ToString(), // most frames nobody types: no string for them
                Backspace = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace),
                Enter = Raylib.IsKeyPressed(KeyboardKey.Enter),
                Escape = Raylib.IsKeyPressed(KeyboardKey.Escape),
            };
        }

        /// <summary>Is a finger position (y up) over a widget? Camera and tap code ignore such fingers.</summary>
        /// <remarks>Kept as one delegate: the camera and the tap handlers are handed it every frame.</remarks>
        public Func<Vector2, bool> IsOverUi { get; }

        private void DrawLoading()
        {
            _spinner += GameTime.UnscaledDeltaTime * 360f;
            int w = Width, h = Height;
            Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 160));
            var c = new Vector2(w / 2f, h / 2f - 20);
            Raylib.DrawRing(c, 26, 34, _spinner % 360, _spinner % 360 + 270, 36, new Color(214, 200, 150, 255));
            float p = Scenes.LoadProgress;
            var bar = new Rectangle(w / 2f - 160, h / 2f + 36, 320, 10);
            Ui.LinearFill(bar, p, new Color(40, 40, 36, 255), new Color(120, 220, 90, 255));
            Ui.Label(new Rectangle(0, h / 2f + 56, w, 30), Lang.Get("Loading"), 22, new Color(240, 232, 200, 255), TextAlign.Centre);
        }

        public void Dispose()
        {
            Scenes.Current?.Stop();
            _font?.Dispose();
            _font = null;
            foreach (UiFont f in _fonts.Values)
            {
                f.Dispose();
            }
            _fonts.Clear();
            _sampler?.Dispose();
            BGM.Reset();
            SoundManager.Backend = new SilentAudioBackend();
            (_audio as IDisposable)?.Dispose();
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }
            Instance = null;
            Log.Info("window closed");
        }
    }
}
