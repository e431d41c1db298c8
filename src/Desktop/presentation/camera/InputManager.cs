using System.Numerics;

/// <summary>The tap recogniser of real-time combat: raises the handlers its match mode set (an absent handler ignores its event).</summary>
public sealed class InputManager : TapGestures
{
    public Action<Vector2>? ON_CLICK;
    public Action<Vector2>? ON_DBLCLICK;
    public Action<Vector2, Vector2>? ON_GROUP_SELECT;

    public void RegisterCallback(Action<Vector2>? onClick, Action<Vector2>? onDblClick, Action<Vector2, Vector2>? onGroupSelect)
    {
        ON_CLICK = onClick;
        ON_DBLCLICK = onDblClick;
        ON_GROUP_SELECT = onGroupSelect;
    }

    protected override void OnClick(Vector2 screenPos) => ON_CLICK?.Invoke(screenPos);

    protected override void OnDoubleClick(Vector2 screenPos) => ON_DBLCLICK?.Invoke(screenPos);

    protected override void OnGroupSelect(Vector2 pos1, Vector2 pos2) => ON_GROUP_SELECT?.Invoke(pos1, pos2);
}
