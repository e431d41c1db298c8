/// <summary>A building of the tactics maps: the name of its view resource and its width in fixed-point units.</summary>
public sealed class Obstacle
{
    public readonly string name;
    public readonly int width;

    public Obstacle(string name, int width)
    {
        this.name = name;
        this.width = width;
    }
}
