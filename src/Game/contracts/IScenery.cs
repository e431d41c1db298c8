/// <summary>The battlefield sceneries prepared in a scene, shown one at a time by index.</summary>
public interface IScenery
{
    /// <summary>Number of sceneries.</summary>
    int Count { get; }

    void SetVisible(int index, bool visible);
}
