using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using Steelmarch.platform;
using Steelmarch.platform.input;
using Steelmarch.platform.startup;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.launcher;

namespace Steelmarch.presentation.screens.lobby
{
    /// <summary>
    /// What the campaign lobby and the custom setup run alike around their own rules: the field with its previews,
    /// the taps that place a unit and the right click that takes one back, the cards' pictures, the advert request,
    /// the back key (the no-advert popup first, then home) and leaving for a scene that may not exist.
    /// </summary>
    public sealed class SetupScreen : IDisposable
    {
        private readonly Engine _engine;
        private readonly Func<string, bool> _load;
        private readonly List<Finger> _fingers = new();
        private readonly UnitAdder _adder = new();
        private SetupField? _field;
        private RenderedUnitIcons? _icons;
        private AdRequestFlow? _ad;
        private Action<Vector3> _add = _ => { };
        private Action<Vector3> _remove = _ => { };
        private Action _home = () => { };

        public SetupScreen(Engine engine, Func<string, bool> load)
        {
            _engine = engine;
            _load = load;
        }

        public SetupField Field => _field ?? throw new InvalidOperationException("the set-up field is not prepared");

        public IUnitIconSource? Icons => _icons;

        public bool Prepared => _field != null;

        /// <summary>The field's models and scenery, loaded off the main thread when the scene loads in the background.</summary>
        public void Prepare(SetupField field)
        {
            field.Prepare();
            _field = field;
        }

        /// <summary>The rules' view of the screen; <paramref name="maps"/> are the field's sceneries.</summary>
        public SetupContext Context(MapLoader maps) => new()
        {
            Resources = AssetResources.INSTANCE,
            Previews = Field,
            Maps = maps,
            Analytics = AnalyticsLog.INSTANCE,
            LoadScene = Leave,
            Now = () => GameTime.UnscaledTime,
        };

        /// <summary>
        /// After the rules started: the field, the taps (which <paramref name="add"/> a unit at a field point, or
        /// <paramref name="remove"/> the one there), the back key's way <paramref name="home"/>, the cards' pictures and
        /// the advert of <paramref name="adZone"/>.
        /// </summary>
        public void Start(Action<Vector3> add, Action<Vector3> remove, Action home, string adZone, Func<bool> adMovie, Action noAdvert, Action watched)
        {
            _add = add;
            _remove = remove;
            _home = home;
            SetupField field = Field;
            field.Start();
            _adder.Start(_engine.Height);
            _icons = RenderedUnitIcons.Render(SetupWidgets.AllCardKinds(), kind => field.View?.Context.Model(kind));
            _ad = new AdRequestFlow(GameAds.Rewarded, adZone, adMovie, noAdvert, watched);
        }

        public void RequestAdvert() => _ad?.Request();

        /// <summary>Scenes that do not exist yet (the home screen in some builds) lead to the first screen.</summary>
        public void Leave(string scene)
        {
            if (!_load(scene))
                _load(StartScenes.FIRST);
        }

        /// <summary>
        /// One frame of input: while no popup is up, taps place a unit and a right click off the controls takes one
        /// back; Esc closes the no-advert popup, else goes home.
        /// </summary>
        public void Update(float dt, ref bool noAdPopupVisible)
        {
            SetupField field = Field;
            if (!noAdPopupVisible)
            {
                _adder.Update(SetupField.Fingers(_engine, _fingers), field, _add);
                Vector2 mouse = Raylib.GetMousePosition();
                if (Raylib.IsMouseButtonPressed(MouseButton.Right) && !_engine.Ui.IsPointerOverControl(mouse) && field.CastWindow(mouse, out Vector3 p))
                    _remove(p);
            }
            if (KeyPresses.Pressed(KeyboardKey.Escape))
            {
                if (noAdPopupVisible)
                {
                    noAdPopupVisible = false;
                    _engine.Ui.ClosePopup();
                }
                else
                    _home();
            }
            field.Update(_engine, dt);
        }

        public void Dispose()
        {
            _engine.Ui.ClosePopup();
            _ad?.Dispose();
            _ad = null;
            _icons?.Dispose();
            _icons = null;
            _field?.Dispose();
        }
    }
}
