using System.Numerics;

namespace Steelmarch.presentation.render
{
    /// <summary>One movable piece of a model (hull, turret, barrel, a leg, a propeller), placed relative to its parent.</summary>
    public sealed class ModelPart
    {
        public ModelPart(string name, int parent, Vector3 offset)
        {
            Name = name;
            Parent = parent;
            Offset = offset;
        }

        public string Name { get; }

        /// <summary>Index of the parent part, -1 for the root.</summary>
        public int Parent { get; }

        /// <summary>The pivot's place in the parent's space.</summary>
        public Vector3 Offset { get; }

        public MeshBuilder Data { get; } = new();

        public GpuMesh? Mesh { get; set; }

        /// <summary>Drawn in its own colour, unlit (flames, tracers).</summary>
        public bool Emissive { get; set; }

        /// <summary>Hidden until a view shows it (a carried versus deployed mortar, a bomb).</summary>
        public bool HiddenByDefault { get; set; }
    }
}
