/*
 * Holds the placements of one map, each pairing an obstacle name with a position; TacticsMap.Find
 * looks up the obstacle by that name.
 */
using System.Collections.Generic;

/// <summary>The fixed obstacles of one tactics map.</summary>
public sealed class ObstacleMap
{
    public sealed class Item
    {
        public readonly string name;
        public readonly int posX;
        public readonly int posY;

        public Item(string name, int posX, int posY)
        {
            this.name = name;
            this.posX = posX;
            this.posY = posY;
        }
    }

    public readonly List<Item> items = new List<Item>();

    public ObstacleMap(params Item[] items)
    {
        // Copies the references, so replacing elements of the caller's array later leaves this
        // list unchanged.
        this.items.AddRange(items);
    }
}
