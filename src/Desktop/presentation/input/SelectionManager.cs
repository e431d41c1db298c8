/*
 * Turns screen gestures into selection changes and unit orders, holding one static selection for
 * the running battle. Init must come first, since taps do nothing without a world. Each gesture is
 * picked to a world point or a view; the point is left in _worldPos, where GroupMove reads it. The
 * selection lives in two parallel lists, views and their ids, which have to be filled and emptied
 * together because orders pair them by index.
 */
using System.Numerics;
using d2;
using game;

/// <summary>
/// Selection and orders of the tactics battle: a tap on an own unit selects it, on the ground moves the group
/// there, on an enemy orders the group to attack it; two fingers select every own unit in their box.
/// </summary>
public static class SelectionManager
{
    public const int ALL_LAYER_MASK = VIEW_CONSTANT.ALL_LAYER_MASK;

    private static ISelectionWorld? _world;
    public static SIDE _inputSide = SIDE.NONE;
    public static Vector3 _worldPos;
    public static Vector3 _worldPos2;
    public static readonly List<ISelectable> _selList = new();
    /// <summary>
    /// Ids are copied at selection time, so the world can be asked whether a unit still exists
    /// without going through its view.
    /// </summary>
    public static readonly List<int> _idList = new();
    /// <summary>
    /// This and the two lists below are reused buffers; their content means nothing between calls.
    /// </summary>
    private static readonly List<ISelectable> _units = new();
    private static readonly List<(int X, int Y)> _positions = new();
    private static readonly List<(int X, int Y)> _targets = new();

    public static void Init(ISelectionWorld world, SIDE inputSide)
    {
        _world = world;
        _inputSide = inputSide;
        // Runs after the new world is set and unselects whatever an earlier battle left behind.
        Clear();
    }

    /// <summary>The side played by touch: the upper one when its player is on input, else the lower one when its is, else none.</summary>
    public static SIDE InputSideOf(bool upIsInput, bool downIsInput) => upIsInput ? SIDE.UP : downIsInput ? SIDE.DOWN : SIDE.NONE;

    public static void Click(Vector2 screenPos) => Tap(screenPos, false);

    public static void DoubleClick(Vector2 screenPos) => Tap(screenPos, true);

    private static void Tap(Vector2 screenPos, bool forceMove)
    {
        // A tap that hits nothing keeps the current selection.
        if (_world == null || !_world.Pick(screenPos, ALL_LAYER_MASK, out PickHit hit))
        {
            return;
        }
        _worldPos = hit.Point;
        switch (hit.Layer)
        {
            case VIEW_CONSTANT.TERRAIN_LAYER:
                GroupMove(forceMove);
                break;
            case VIEW_CONSTANT.UNIT_LAYER:
                // Cleared before the side is checked, so tapping a unit of another side on this
                // layer deselects everything.
                Clear();
                if (hit.View != null && hit.View.Side == _inputSide)
                {
                    hit.View.Select();
                    _selList.Add(hit.View);
                    _idList.Add(hit.View.Id);
                }
                break;
            case VIEW_CONSTANT.ENEMY_LAYER:
                _world.ShowAttackMark(screenPos);
                if (hit.View != null)
                {
                    AttackTarget(hit.View);
                }
                break;
        }
    }

    public static void GroupSelect(Vector2 pos1, Vector2 pos2)
    {
        if (_world == null)
        {
            return;
        }
        int terrain = 1 << VIEW_CONSTANT.TERRAIN_LAYER;
        // Picking with the terrain bit alone lets the corners pass through units under the
        // fingers. If either finger misses the battlefield, the old selection stays.
        if (!_world.Pick(pos1, terrain, out PickHit a) || !_world.Pick(pos2, terrain, out PickHit b))
        {
            Log.Error("GetWorldPosition failed");
            return;
        }
        _worldPos = a.Point;
        _worldPos2 = b.Point;
        // The fingers may land in any order, so each axis is sorted by itself: X 5 and -3 give a
        // box from -3 to 5. World Z becomes battle y.
        var min = (Util.ToInt100(MathF.Min(a.Point.X, b.Point.X)), Util.ToInt100(MathF.Min(a.Point.Z, b.Point.Z)));
        var max = (Util.ToInt100(MathF.Max(a.Point.X, b.Point.X)), Util.ToInt100(MathF.Max(a.Point.Z, b.Point.Z)));
        Clear();
        _world.GetUnitsInArea(_inputSide, min, max, _units);
        foreach (ISelectable v in _units)
        {
            v.Select();
            _selList.Add(v);
            _idList.Add(v.Id);
        }
    }

    public static void GroupMove(bool forceMove)
    {
        if (_world == null)
        {
            return;
        }
        _positions.Clear();
        _units.Clear();
        for (int i = 0; i < _selList.Count; i++)
        {
            // Units that are gone stay in the selection until the next Clear, so they are skipped
            // here and take no place in the formation.
            if (_world.Exists(_idList[i]))
            {
                _units.Add(_selList[i]);
                _positions.Add(_selList[i].Pos);
            }
        }
        GroupMoveMath.Targets(_positions, Util.ToD2Vector(_worldPos), _targets);
        // _units and _positions were filled in step, so target i belongs to unit i; Targets has to
        // give one entry per position in the same order.
        for (int i = 0; i < _units.Count; i++)
        {
            _units[i].SetMoveTarget(_targets[i].X, _targets[i].Y, forceMove);
        }
    }

    public static void AttackTarget(ISelectable target)
    {
        for (int i = 0; i < _selList.Count; i++)
        {
            // With no world there is nothing to check against, and every selected view gets the
            // order.
            if (_world == null || _world.Exists(_idList[i]))
            {
                _selList[i].SetAttackTarget(target);
            }
        }
    }

    private static void Clear()
    {
        foreach (ISelectable v in _selList)
        {
            v.Unselect();
        }
        _selList.Clear();
        _idList.Clear();
    }
}
