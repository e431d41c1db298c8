/*
 * Poses one copy of a shared UnitModel and draws it. Callers write turns, offsets, visibility and
 * Root; ComputeWorld turns them into one world matrix per part, and Draw and FirePointWorld run it
 * first, so both follow the current pose. The arrays share the index of Model.Parts and are sized
 * once in the constructor, so the part list must keep its length afterwards. PartWorld only reads
 * the stored matrices, which go stale once the pose changes.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>A pose of a shared model: per-part turns, offsets and visibility, plus where the whole stands.</summary>
    public sealed class ModelInstance
    {
        private readonly Matrix4x4[] _world;

        public ModelInstance(UnitModel model)
        {
            Model = model;
            int n = model.Parts.Count;
            Rotations = new Quaternion[n];
            Offsets = new Vector3[n];
            Visible = new bool[n];
            _world = new Matrix4x4[n];
            ResetPose();
        }

        public UnitModel Model { get; }

        public Quaternion[] Rotations { get; }

        /// <summary>Extra offsets added to each part's pivot (recoil, bobbing).</summary>
        public Vector3[] Offsets { get; }

        public bool[] Visible { get; }

        public Matrix4x4 Root = Matrix4x4.Identity;

        /// <summary>Darkens the whole model (a burnt-out wreck).</summary>
        public float Char { get; set; }

        /// <summary>
        /// Leaves Root and the stored world matrices as they are.
        /// </summary>
        public void ResetPose()
        {
            for (int i = 0; i < Rotations.Length; i++)
            {
                Rotations[i] = Quaternion.Identity;
                Offsets[i] = Vector3.Zero;
                Visible[i] = !Model.Parts[i].HiddenByDefault;
            }
            Char = 0;
        }

        public void SetVisible(string part, bool visible)
        {
            int i = Model.Find(part);
            if (i >= 0)
            {
                Visible[i] = visible;
            }
        }

        /// <summary>The world matrix of a part after <see cref="Draw"/> or <see cref="ComputeWorld"/>.</summary>
        public Matrix4x4 PartWorld(int i) => _world[i];

        /// <summary>
        /// Makes one pass in index order, so a parent must stand before its children in Parts;
        /// otherwise the child would take the parent's matrix from the previous call.
        /// </summary>
        public void ComputeWorld()
        {
            for (int i = 0; i < _world.Length; i++)
            {
                ModelPart p = Model.Parts[i];
                // The left matrix applies first: the part turns about its own pivot, then shifts
                // by its offset, then follows its parent.
                Matrix4x4 local = Matrix4x4.CreateFromQuaternion(Rotations[i]) * Matrix4x4.CreateTranslation(p.Offset + Offsets[i]);
                _world[i] = local * (p.Parent >= 0 ? _world[p.Parent] : Root);
            }
        }

        /// <summary>The fire point in world space.</summary>
        public Vector3 FirePointWorld()
        {
            ComputeWorld();
            Matrix4x4 m = Model.FirePart >= 0 ? _world[Model.FirePart] : Root;
            return Vector3.Transform(Model.FirePoint, m);
        }

        public void Draw(Renderer3D r)
        {
            ComputeWorld();
            // Char 0 gives 255, 0.5 gives 159 and 1 gives 63 (63.75 cut down), so a full char
            // keeps a quarter of the brightness.
            byte k = (byte)(255 * (1 - 0.75f * Math.Clamp(Char, 0, 1)));
            var tint = new Color(k, k, k, (byte)255);
            for (int i = 0; i < _world.Length; i++)
            {
                if (!Visible[i] || Model.Parts[i].Mesh == null)
                {
                    continue;
                }
                // A hidden parent hides its children.
                int pi = Model.Parts[i].Parent;
                bool hidden = false;
                // Visible holds only a part's own flag, so the walk climbs through the ancestors
                // until one is hidden or the parent index is negative.
                while (pi >= 0)
                {
                    if (!Visible[pi])
                    {
                        hidden = true;
                        break;
                    }
                    pi = Model.Parts[pi].Parent;
                }
                if (hidden)
                {
                    continue;
                }
                if (Model.Parts[i].Emissive)
                {
                    // Emissive parts ignore Char and keep their full colour.
                    r.DrawEmissive(Model.Parts[i].Mesh!, _world[i], new Color(255, 255, 255, 255));
                }
                else if (Char > 0)
                {
                    r.DrawTinted(Model.Parts[i].Mesh!, _world[i], tint);
                }
                else
                {
                    r.Draw(Model.Parts[i].Mesh!, _world[i]);
                }
            }
        }
    }
}
