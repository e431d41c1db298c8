/*
 * Holds what is drawn for a battle's units: one model per kind name, shared by the actors of that
 * kind, and a list of live views that also share one effects object. Prepare has to finish before
 * Upload, which sends only the models, disc and ring that Prepare built. After that, Create adds
 * views, Update advances and prunes them, and Draw paints them in layers.
 */
using System.Collections.Generic;
using System.Numerics;
using game;
using Raylib_cs;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.battle
{
    /// <summary>
    /// The battle scene's unit views: one procedural model per unit, its side ring and shadow, and the scene's
    /// effects and craters. Models are built once per scene (on the loading thread) and uploaded on the main thread.
    /// </summary>
    public sealed class SimpleBattleViews : IBattleViews, System.IDisposable
    {
        private readonly Dictionary<string, UnitModel> _models = new Dictionary<string, UnitModel>(System.StringComparer.Ordinal);
        private readonly List<ActorView> _views = new List<ActorView>();
        private readonly Effects _effects = new Effects();
        private readonly MeshBuilder _discData = new MeshBuilder();
        private readonly MeshBuilder _ringData = new MeshBuilder();
        private GpuMesh? _disc;
        private GpuMesh? _ring;

        public Effects Effects => _effects;

        public IReadOnlyList<ActorView> Views => _views;

        /// <summary>CPU side: every kind's model.</summary>
        public void Prepare(System.IProgress<float> progress)
        {
            int done = 0;
            foreach (string kind in ModelCatalogue.KINDS)
            {
                UnitModel? model = ModelCatalogue.Create(kind);
                if (model != null)
                    _models[kind] = model;
                // The count rises even for a kind without a model, so the last report is exactly
                // 1; with four kinds it goes 0.25, 0.5, 0.75, 1.
                progress.Report(++done / (float)ModelCatalogue.KINDS.Length);
            }
            _discData.Disc(Vector3.Zero, 1f, 16, new Color(255, 255, 255, 255));
            _ringData.Ring(Vector3.Zero, 0.92f, 1.04f, 24, new Color(255, 255, 255, 255));
        }

        /// <summary>Main thread: the meshes go to the GPU.</summary>
        public void Upload()
        {
            foreach (UnitModel m in _models.Values)
                m.Upload();
            _disc = new GpuMesh(_discData);
            _ring = new GpuMesh(_ringData);
        }

        public IUnitView Create(UID uid) => Make(uid, uid.ToString());

        public IUnitView Create(string name) => Make(UID.Obstacle, name);

        private ActorView Make(UID uid, string kind)
        {
            // The lookup is ordinal, so the text must match a catalogue kind exactly, case
            // included. Without a match the view is still made, with a null actor, and Draw shows
            // it as a small sphere.
            UnitActor? actor = _models.TryGetValue(kind, out UnitModel? model) ? new UnitActor(kind, model, true, Vector3.Zero, 9000) : null;
            var view = new ActorView(uid, actor, _effects);
            _views.Add(view);
            return view;
        }

        public void ClearCraters() => _effects.ClearCraters();

        public void Update(float dt)
        {
            // Runs backwards so that RemoveAt cannot make the loop skip a view: removing index 2
            // of 4 moves index 3 down to 2, and that one has already been updated.
            for (int i = _views.Count - 1; i >= 0; i--)
            {
                ActorView v = _views[i];
                v.Update(dt);
                if (v.Gone)
                    _views.RemoveAt(i);
            }
            _effects.Update(dt);
        }

        /// <summary>Draws inside the renderer's 3D pass.</summary>
        public void Draw(Renderer3D r)
        {
            _effects.DrawCraters(r);
            // Ground marks get their own pass, so no unit's ring or shadow is drawn after a
            // neighbour's body. They are left out while Upload has not yet made the two meshes.
            foreach (ActorView v in _views)
            {
                if (v.Actor != null && _disc != null && _ring != null)
                    v.Actor.DrawGroundMarks(r, _disc, _ring, v.Position.Y);
            }
            foreach (ActorView v in _views)
            {
                if (v.Actor != null)
                    v.Actor.Draw(r);
                else
                    Raylib.DrawSphere(v.Position, 0.14f, new Color(255, 226, 120, 255));
            }
            _effects.DrawEffects();
        }

        public void Dispose()
        {
            _disc?.Dispose();
            _ring?.Dispose();
            foreach (UnitModel m in _models.Values)
                (m as System.IDisposable)?.Dispose();
            _models.Clear();
        }
    }
}
