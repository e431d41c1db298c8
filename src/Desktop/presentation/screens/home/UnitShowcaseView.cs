/*
 * Renders one unit model into an offscreen square texture, then lays that texture into whatever
 * rectangle the screen gives it. The constructor uploads the model and builds the renderer, batch,
 * actor and texture together, or none of them when there is no model. Render advances the yaw and
 * redraws the texture, and Draw only copies the latest result, so Render has to come first in each
 * frame. Dispose releases the graphics resources.
 */
using System.Numerics;
using game;
using Raylib_cs;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.screens.home
{
    /// <summary>
    /// The home screen's unit on show: one epic kind's model drawn into a picture of its own each frame, turning one
    /// degree per rendered frame about the vertical axis, framed 1.2 times closer than a card picture.
    /// </summary>
    public sealed class UnitShowcaseView : IDisposable
    {
        public const int SIZE = 512;

        private readonly UnitModel? _model;
        private readonly UnitActor? _actor;
        private readonly Renderer3D? _renderer;
        private readonly UnitBatch? _batch;
        private readonly CameraRig _rig;
        private RenderTexture2D _target;
        private float _yaw;

        public UnitShowcaseView(UID kind)
        {
            Kind = kind;
            string name = kind.ToString();
            _model = kind == UID.None ? null : ModelCatalogue.Create(name);
            float extent = 1f;
            if (_model != null)
            {
                _model.Upload();
                _renderer = new Renderer3D();
                _batch = new UnitBatch();
                _actor = new UnitActor(name, _model, true, Vector3.Zero, 9000) { ShowRing = false };
                bool soldier = ModelCatalogue.IsInfantry(name);
                // Non-infantry units are framed by their longer footprint side, but never below
                // 0.9: a 0.6 by 0.8 footprint gives 0.9, a 1.5 by 2 one gives 2.
                extent = soldier ? 1.0f : MathF.Max(0.9f, MathF.Max(_model.Footprint.X, _model.Footprint.Y));
                _target = Raylib.LoadRenderTexture(SIZE, SIZE);
            }
            // Height and distance both grow with extent, so large and small units fill the picture
            // alike. Dividing by the scale moves the camera nearer: extent 1 at scale 1.2 gives
            // 1.75.
            _rig = new CameraRig
            {
                RootPosition = new Vector3(0, extent * 0.25f, 0),
                Tilt = 24,
                CameraLocal = new Vector3(0, 0, -extent * 2.1f / UnitShowcase.SCALE),
            };
            Log("showing " + name);
        }

        public UID Kind { get; }

        public bool HasModel => _actor != null;

        /// <summary>Degrees turned so far.</summary>
        public float Yaw => _yaw;

        /// <summary>One rendered frame: turn and draw into the picture (before the window's frame begins).</summary>
        public void Render()
        {
            if (_actor == null || _renderer == null || _batch == null)
            {
                return;
            }
            _yaw = (_yaw + UnitShowcase.DEGREES_PER_FRAME) % 360f;
            _rig.RootRotation = CameraRig.Yaw(150 + _yaw);
            Raylib.BeginTextureMode(_target);
            // Zero alpha leaves the area around the unit see-through when Draw blends the picture
            // over the screen.
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            _renderer.Begin(_rig);
            _actor.Collect(_batch);
            _batch.Flush(_renderer);
            _renderer.End();
            Raylib.EndTextureMode();
        }

        public void Draw(Rectangle dest)
        {
            if (_actor == null)
            {
                return;
            }
            Texture2D t = _target.Texture;
            float side = MathF.Min(dest.Width, dest.Height);
            // Largest centred square that fits, so the picture isn't stretched: an 800 by 600 dest
            // gives side 600, inset 100 from the left.
            var square = new Rectangle(dest.X + (dest.Width - side) / 2, dest.Y + (dest.Height - side) / 2, side, side);
            // The negative source height flips the picture, because render textures are stored
            // bottom row first.
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), square, Vector2.Zero, 0, Color.White);
        }

        private static void Log(string s) => d2.Log.Info("unit showcase: " + s);

        public void Dispose()
        {
            // The texture is a struct and can't be null, so the actor's presence tells whether one
            // was loaded.
            if (_actor != null)
            {
                Raylib.UnloadRenderTexture(_target);
            }
            _batch?.Dispose();
            _renderer?.Dispose();
            _model?.Dispose();
        }
    }
}
