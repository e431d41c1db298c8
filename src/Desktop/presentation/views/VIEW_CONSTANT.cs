using System.Numerics;
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>Picking boxes, picking layers and the throw that tosses wrecks and fallen soldiers.</summary>
    public static class VIEW_CONSTANT
    {
        public const int TERRAIN_LAYER = 8;
        public const int UNIT_LAYER = 9;
        public const int ENEMY_LAYER = 10;
        public const int DEFAULT_LAYER = 0;

        /// <summary>The terrain, own-unit and enemy layers together (1792).</summary>
        public const int ALL_LAYER_MASK = (1 << TERRAIN_LAYER) | (1 << UNIT_LAYER) | (1 << ENEMY_LAYER);

        public const float EXPLOSION_POWER = 10f;
        public const float EXPLOSION_RADIUS = 0f;
        public const float EXPLOSION_UPWARDSMODIFIER = 15f;

        /// <summary>Lies a thing flat on the ground: -90 degrees about the world x axis.</summary>
        public static readonly Quaternion DEBRIS_ROTATION = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

        /// <summary>The picking box of a target class (centre and size in world units); false for classes nobody picks.</summary>
        public static bool TryGetBox(UNIT_TYPE type, out PickBox box)
        {
            switch (type)
            {
                case UNIT_TYPE.H:
                    box = new PickBox(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1f, 0.5f));
                    return true;
                case UNIT_TYPE.L:
                    box = new PickBox(new Vector3(0, 0.7f, 0), new Vector3(1.4f, 1.4f, 1.4f));
                    return true;
                case UNIT_TYPE.M:
                    box = new PickBox(new Vector3(0, 0.8f, 0), new Vector3(2f, 1.6f, 2f));
                    return true;
                default:
                    box = default;
                    return false;
            }
        }
    }
}
