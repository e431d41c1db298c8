/*
 * Draws each unit kind's 3D model once into a small texture of its own and afterwards shows that
 * texture as a flat picture. Render fills the dictionary, TryGet and Draw read it, and Dispose
 * frees the textures and empties it. Draw does nothing for a kind that has no entry, so Render has
 * to run first. The textures belong to this object, and one handed out by TryGet must not be used
 * after Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// Card and HUD pictures of every unit kind, rendered once from the same models into textures (main thread,
    /// window open), looking at each from the front left and above.
    /// </summary>
    public sealed class UnitIcons : IDisposable
    {
        public const int SIZE = 128;

        private readonly Dictionary<string, RenderTexture2D> _icons = new(StringComparer.Ordinal);

        public int Count => _icons.Count;

        public bool TryGet(string kind, out Texture2D texture)
        {
            if (_icons.TryGetValue(kind, out RenderTexture2D rt))
            {
                texture = rt.Texture;
                return true;
            }
            texture = default;
            return false;
        }

        public void Render(Renderer3D renderer, IReadOnlyDictionary<string, UnitModel> models)
        {
            using var batch = new UnitBatch();
            foreach (var (kind, model) in models)
            {
                // Skipping kinds already held lets Render run again for new ones without
                // overwriting a texture that nothing would then unload.
                if (_icons.ContainsKey(kind) || ModelCatalogue.IsMunition(kind))
                {
                    continue;
                }
                model.Upload();
                RenderTexture2D rt = Raylib.LoadRenderTexture(SIZE, SIZE);
                Steelmarch.platform.GpuLedger.TextureLoaded();
                bool soldier = ModelCatalogue.IsInfantry(kind);
                // The longer footprint side sets the camera distance: 1.6 by 2.6 gives 2.6, so a
                // ground vehicle is seen from 3.77.
                float extent = soldier ? 1.0f : MathF.Max(0.9f, MathF.Max(model.Footprint.X, model.Footprint.Y));
                var rig = new CameraRig
                {
                    RootPosition = new Vector3(0, soldier ? 0.5f : extent * 0.2f, 0),
                    RootRotation = CameraRig.Yaw(150),
                    Tilt = 30,
                    CameraLocal = new Vector3(0, 0, -extent * (ModelCatalogue.IsAircraft(kind) ? 1.15f : 1.45f)),
                };
                var actor = new UnitActor(kind, model, true, Vector3.Zero, 9000) { ShowRing = false };
                Raylib.BeginTextureMode(rt);
                // Zero alpha leaves the space around the unit transparent.
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                renderer.Begin(rig);
                actor.Collect(batch);
                batch.Flush(renderer);
                renderer.End();
                Raylib.EndTextureMode();
                _icons[kind] = rt;
            }
        }

        /// <summary>Draws an icon (render textures are stored upside down).</summary>
        public void Draw(string kind, Rectangle dest, Color tint)
        {
            if (TryGet(kind, out Texture2D t))
            {
                // The negative source height flips the picture upright.
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), dest, Vector2.Zero, 0, tint);
            }
        }

        public void Dispose()
        {
            foreach (RenderTexture2D rt in _icons.Values)
            {
                Raylib.UnloadRenderTexture(rt);
                // Balances the load counted in Render.
                Steelmarch.platform.GpuLedger.TextureUnloaded();
            }
            _icons.Clear();
        }
    }
}
