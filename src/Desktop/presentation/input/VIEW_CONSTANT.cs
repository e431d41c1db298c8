using System.Numerics;
using game;

/// <summary>Picking layers and boxes of the unit views.</summary>
public static class VIEW_CONSTANT
{
    public const int TERRAIN_LAYER = 8;
    public const int UNIT_LAYER = 9;
    public const int ENEMY_LAYER = 10;

    /// <summary>The layer of views nobody picks.</summary>
    public const int DEFAULT_LAYER = 0;

    /// <summary>Lies a thing flat on the ground: -90 degrees about the world x axis.</summary>
    public static readonly Quaternion DEBRIS_ROTATION = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    /// <summary>Terrain, own units and enemies.</summary>
    public const int ALL_LAYER_MASK = (1 << TERRAIN_LAYER) | (1 << UNIT_LAYER) | (1 << ENEMY_LAYER);

    public const float EXPLOSION_POWER = 10;
    public const float EXPLOSION_RADIUS = 0;
    public const float EXPLOSION_UPWARDSMODIFIER = 15;

    /// <summary>Centre and size of the picking box of a target class; false for classes that get none.</summary>
    public static bool Box(UNIT_TYPE type, out Vector3 centre, out Vector3 size)
    {
        switch (type)
        {
            case UNIT_TYPE.H:
                (centre, size) = (new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1f, 0.5f));
                return true;
            case UNIT_TYPE.L:
                (centre, size) = (new Vector3(0, 0.7f, 0), new Vector3(1.4f, 1.4f, 1.4f));
                return true;
            case UNIT_TYPE.M:
                (centre, size) = (new Vector3(0, 0.8f, 0), new Vector3(2f, 1.6f, 2f));
                return true;
            default:
                (centre, size) = (default, default);
                return false;
        }
    }
}
