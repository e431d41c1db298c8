using System.Numerics;
using Steelmarch.platform;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// A thrown body: a fallen soldier (the whole model, limbs loose) or a vehicle's wreck part (one part and
    /// everything under it), moved by a <see cref="Toss"/>. Made fresh, not pooled.
    /// </summary>
    public sealed class Debris : SceneObject
    {
        public Debris(string name, UnitModel model, int part)
            : base(name)
        {
            Model = model;
            Part = part;
            Instance = new ModelInstance(model);
        }

        public UnitModel Model { get; }

        /// <summary>The part thrown with its children; -1 throws the whole model (a ragdoll).</summary>
        public int Part { get; }

        public ModelInstance Instance { get; }

        public Toss Body { get; } = new();

        /// <summary>The thrown part's place in its model's own space (from the rest pose), to draw it about its pivot.</summary>
        public Matrix4x4 PartInModel { get; set; } = Matrix4x4.Identity;

        /// <summary>Darkened like the burnt hull it came from.</summary>
        public bool Charred { get; set; }

        /// <summary>Seconds since it was thrown (limbs go slack over the first moments).</summary>
        public float Age { get; set; }

        public Matrix4x4 BodyMatrix => Matrix4x4.CreateFromQuaternion(Body.Rotation) * Matrix4x4.CreateTranslation(Body.Position);

        /// <summary>True when part <paramref name="i"/> belongs to the thrown piece.</summary>
        public bool Includes(int i)
        {
            if (Part < 0)
            {
                return true;
            }
            for (int p = i; p >= 0; p = Model.Parts[p].Parent)
            {
                if (p == Part)
                {
                    return true;
                }
            }
            return false;
        }

        public void Update(float dt)
        {
            Age += dt;
            Body.Update(dt);
        }
    }
}
