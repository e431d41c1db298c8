/// <summary>The obstacle catalogue and the maps of the tactics mode.</summary>
public static class TacticsMap
{
    public static readonly Obstacle[] obstacles =
    {
        new Obstacle("Building01", 500),
        new Obstacle("Building02", 310),
        new Obstacle("Building03", 450),
        new Obstacle("Building04", 450),
    };

    public static readonly ObstacleMap[] maps =
    {
        new ObstacleMap(new ObstacleMap.Item("Building02", 0, 0)),
    };

    /// <summary>The first obstacle kind of that name, or null.</summary>
    public static Obstacle? Find(string name)
    {
        for (int i = 0; i < obstacles.Length; i++)
        {
            if (obstacles[i].name == name)
                return obstacles[i];
        }
        return null;
    }
}
