using d2;
using game;

/// <summary>A tactics battle: a level whose field also holds the fixed buildings of a tactics map.</summary>
public class GameTactics : GameLevel
{
    public const int OBSTACLE_WEIGHT = 1000;

    public GameTactics(GameManager host) : base(host)
    {
    }

    /// <summary>
    /// Makes the unit object of one building (the battle's obstacle class); set to null, the
    /// buildings are left out of the battle and the gap is logged.
    /// </summary>
    public static System.Func<BaseUnit?>? ObstacleUnitFactory { get; set; } = ObstacleUnit.Create;

    public override void Start()
    {
        base.Start();
        PlaceObstacles(_host, MatchInfo._mapNo);
    }

    /// <summary>Registers the map's buildings at once, not through the creation queue, so they stand before frame 1.</summary>
    internal static void PlaceObstacles(GameManager host, int mapNo)
    {
        if (mapNo < 0 || mapNo >= TacticsMap.maps.Length)
        {
            Log.Error("invalid tactics map:" + mapNo.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        if (ObstacleUnitFactory == null)
        {
            Log.Error("tactics buildings left out: no obstacle unit class");
            return;
        }

        Vector pos = new Vector();
        foreach (ObstacleMap.Item item in TacticsMap.maps[mapNo].items)
        {
            Obstacle? kind = TacticsMap.Find(item.name);
            if (kind == null)
            {
                Log.Error("unknown obstacle:" + item.name);
                continue;
            }
            Props props = new Props { _uid = UID.Obstacle, _width = kind.width, _weight = OBSTACLE_WEIGHT };
            pos.Set(item.posX, item.posY);
            BaseUnit? unit = ObstacleUnitFactory();
            if (unit == null)
                continue;
            GameLogic.InitUnit(unit, UID.Obstacle, SIDE.NONE, props, pos, host.OnCreate(item.name));
        }
    }
}
