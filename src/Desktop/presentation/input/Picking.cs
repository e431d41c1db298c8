/*
 * Keeps a flat list of view boxes and answers rays by testing each one in turn. Add, Move and
 * Remove find a view by reference, so a box follows its view just as far as the owner reports each
 * change. Raycast filters by layer bit, keeps the smallest distance, then lets the ground compete
 * with the best box.
 */
using System.Numerics;

/// <summary>
/// Our ray picking against the views' boxes on the unit and enemy layers and against the ground plane of the
/// terrain layer (bounded by the battlefield). The nearest hit wins.
/// </summary>
public sealed class Picking
{
    private readonly List<(int Layer, ISelectable View, PickBox Box)> _boxes = new();

    public float HalfX { get; set; } = 26f;

    public float HalfZ { get; set; } = 40f;

    public int Count => _boxes.Count;

    public void Add(int layer, ISelectable view, PickBox box)
    {
        // Dropping any earlier entry first keeps one box per view, so adding a view again replaces
        // its box and layer.
        Remove(view);
        _boxes.Add((layer, view, box));
    }

    /// <summary>Moves a view's box along with it.</summary>
    public void Move(ISelectable view, Vector3 position, Quaternion rotation)
    {
        for (int i = 0; i < _boxes.Count; i++)
        {
            if (ReferenceEquals(_boxes[i].View, view))
            {
                // The box is a struct, so this is a copy; without the write back below the move
                // would be lost.
                PickBox b = _boxes[i].Box;
                b.Position = position;
                b.Rotation = rotation;
                _boxes[i] = (_boxes[i].Layer, view, b);
            }
        }
    }

    public void Remove(ISelectable view) => _boxes.RemoveAll(b => ReferenceEquals(b.View, view));

    public void Clear() => _boxes.Clear();

    public bool Raycast(Vector3 origin, Vector3 dir, int layerMask, out PickHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        bool found = false;
        foreach (var (layer, view, box) in _boxes)
        {
            if ((layerMask & (1 << layer)) == 0)
            {
                continue;
            }
            float t = box.Raycast(origin, dir);
            // Strictly smaller: on equal distances the box added earlier wins, and a box beats the
            // ground.
            if (t >= 0 && t < best)
            {
                best = t;
                Vector3 p = origin + dir * t;
                hit = new PickHit { Layer = layer, View = view, Point = new Vector3(p.X, 0, p.Z) };
                found = true;
            }
        }
        // A level or rising ray is skipped, which also keeps the division from blowing up. From
        // height 20 with dir.Y -0.5, t is 40.
        if ((layerMask & (1 << VIEW_CONSTANT.TERRAIN_LAYER)) != 0 && dir.Y < -1e-6f)
        {
            float t = -origin.Y / dir.Y;
            Vector3 p = origin + dir * t;
            if (t >= 0 && t < best && MathF.Abs(p.X) <= HalfX && MathF.Abs(p.Z) <= HalfZ)
            {
                hit = new PickHit { Layer = VIEW_CONSTANT.TERRAIN_LAYER, View = null, Point = new Vector3(p.X, 0, p.Z) };
                found = true;
            }
        }
        return found;
    }
}
