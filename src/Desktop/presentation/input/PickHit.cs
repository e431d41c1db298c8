using System.Numerics;

/// <summary>What a touch ray hit: the layer, the view on it (none for the terrain) and the point, at height 0.</summary>
public struct PickHit
{
    public int Layer;
    public ISelectable? View;
    public Vector3 Point;
}
