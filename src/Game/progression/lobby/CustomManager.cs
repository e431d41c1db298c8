using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using game;

/// <summary>
/// The custom setup's battlefield: the left army (DOWN) placed in the lower half and the right army (UP) in the
/// upper half, without a budget. The armies of the last battle started are remembered until the player goes home,
/// so a retry or a cancelled battle comes back to them.
/// </summary>
public sealed class CustomManager
{
    public const float MIN_X = d2.Field.MIN_X / 100f;
    public const float MAX_X = d2.Field.MAX_X / 100f;
    public const float MIN_Z = d2.Field.MIN_Y / 100f;
    public const float MAX_Z = d2.Field.MAX_Y / 100f;

    private readonly SetupContext _ctx;

    public readonly List<UnitInfoObj> _downUnitInfoObj = new List<UnitInfoObj>();
    public readonly List<UnitInfoObj> _upUnitInfoObj = new List<UnitInfoObj>();
    private bool _adMovieFlag;

    /// <summary>The two armies of the last custom battle started, where they stood in the scene.</summary>
    public static readonly List<UnitInfo> _downCache = new List<UnitInfo>();
    public static readonly List<UnitInfo> _upCache = new List<UnitInfo>();

    public CustomManager(SetupContext ctx)
    {
        _ctx = ctx;
    }

    public CustomUI? UI { get; set; }

    public string DownMoneyText { get; private set; } = "0";

    public string UpMoneyText { get; private set; } = "0";

    public int DownMoney => Cost(_downUnitInfoObj);

    public int UpMoney => Cost(_upUnitInfoObj);

    /// <summary>The scene wakes: fresh lists, the match's scenery and the remembered armies.</summary>
    public void Wake()
    {
        MatchInfo.ClearAnalyticsData();
        RandomEpic.Clear();
        LobbyManager.DestroyAll(_downUnitInfoObj);
        LobbyManager.DestroyAll(_upUnitInfoObj);
        _ctx.Maps.Init(MatchInfo._mapNo);
        foreach (UnitInfo u in _downCache)
            Place(_downUnitInfoObj, u.uid, u.pos._x, u.pos._y, SIDE.DOWN);
        foreach (UnitInfo u in _upCache)
            Place(_upUnitInfoObj, u.uid, u.pos._x, u.pos._y, SIDE.UP);
        UpdateMoney();
    }

    public static bool InArea(Vector3 p) => !(p.Z > MAX_Z || p.Z < MIN_Z || p.X > MAX_X || p.X < MIN_X);

    /// <summary>The army a point belongs to: the left one from z = -40 to 0, the right one above.</summary>
    public static SIDE SideOf(Vector3 p) => p.Z >= MIN_Z && p.Z <= 0f ? SIDE.DOWN : SIDE.UP;

    private List<UnitInfoObj> Army(SIDE side) => side == SIDE.DOWN ? _downUnitInfoObj : _upUnitInfoObj;

    public void AddUnit(Vector3 p)
    {
        UID selected = UI?.Cards._selected ?? UID.None;
        if (!InArea(p) || selected == UID.None)
            return;
        if (RemoveAt(p))
            return;
        if (Stat.Get(selected) == null)
            return;
        SIDE side = SideOf(p);
        List<UnitInfoObj> army = Army(side);
        Place(army, selected, LobbyManager.ToInt100(p.X), LobbyManager.ToInt100(p.Z), side);
        d2.Log.Info("custom: placed " + selected + " at " + LobbyManager.Where(p) + " in the " + (side == SIDE.DOWN ? "left" : "right")
            + " army, " + army.Count.ToString(CultureInfo.InvariantCulture) + " there");
        UpdateMoney();
    }

    /// <summary>Removes the first unit of the point's army whose square holds the point; false when there is none.</summary>
    public bool RemoveAt(Vector3 p)
    {
        if (!InArea(p))
            return false;
        List<UnitInfoObj> army = Army(SideOf(p));
        int i = LobbyManager.IndexAt(army, p);
        if (i < 0)
            return false;
        UnitInfoObj u = army[i];
        u.DestroyPreview();
        army.RemoveAt(i);
        d2.Log.Info("custom: removed " + u.uid + " from the " + (SideOf(p) == SIDE.DOWN ? "left" : "right") + " army");
        UpdateMoney();
        return true;
    }

    private void Place(List<UnitInfoObj> army, UID uid, int x100, int y100, SIDE side)
    {
        IUnitPreview preview = _ctx.Previews.Create(uid, x100 / 100f, y100 / 100f, side, true);
        army.Add(new UnitInfoObj(uid, x100, y100, preview));
    }

    public void ClearAll()
    {
        LobbyManager.DestroyAll(_downUnitInfoObj);
        LobbyManager.DestroyAll(_upUnitInfoObj);
        UpdateMoney();
    }

    public void ClearDown()
    {
        LobbyManager.DestroyAll(_downUnitInfoObj);
        UpdateMoney();
    }

    public void ClearUp()
    {
        LobbyManager.DestroyAll(_upUnitInfoObj);
        UpdateMoney();
    }

    public int GetUnitCount(SIDE side) => Army(side).Count;

    public IEnumerable<UnitInfoObj> AllPlaced
    {
        get
        {
            foreach (UnitInfoObj u in _downUnitInfoObj)
                yield return u;
            foreach (UnitInfoObj u in _upUnitInfoObj)
                yield return u;
        }
    }

    private static int Cost(List<UnitInfoObj> army)
    {
        int sum = 0;
        foreach (UnitInfoObj u in army)
            sum += Stat.Get(u.uid)?._coin ?? 0;
        return sum;
    }

    public void UpdateMoney()
    {
        DownMoneyText = DownMoney.ToString(CultureInfo.InvariantCulture);
        UpMoneyText = UpMoney.ToString(CultureInfo.InvariantCulture);
    }

    public bool AdMovie
    {
        get => _adMovieFlag;
        set
        {
            if (!_adMovieFlag)
                _adMovieFlag = value;
        }
    }

    /// <summary>Remembers both armies as they stand, for the next visit (after the battle, or a visit to the shop).</summary>
    public void KeepArmies()
    {
        _downCache.Clear();
        _upCache.Clear();
        foreach (UnitInfoObj u in _downUnitInfoObj)
            _downCache.Add(new UnitInfo(u.uid, u.pos));
        foreach (UnitInfoObj u in _upUnitInfoObj)
            _upCache.Add(new UnitInfo(u.uid, u.pos));
    }

    /// <summary>Hands both armies to the battle (the right one mirrored into the lower-half frame) and opens it.</summary>
    public void StartPvE(int upMoney, int downMoney)
    {
        KeepArmies();
        var left = new List<UnitInfo>(_downUnitInfoObj.Count);
        var right = new List<UnitInfo>(_upUnitInfoObj.Count);
        foreach (UnitInfoObj u in _downUnitInfoObj)
            left.Add(new UnitInfo(u.uid, u.pos));
        foreach (UnitInfoObj u in _upUnitInfoObj)
            right.Add(new UnitInfo(u.uid, -u.pos._x, -u.pos._y));
        MatchSetup.Custom(left, right, MatchInfo._mapNo);
        MatchInfo.UpMoney = upMoney;
        MatchInfo.DownMoney = downMoney;
        Steelmarch.progression.analytics.AnalyticsCustomEvent.CustomStart(_ctx.Analytics, MatchInfo.Down._nation.ToString(), downMoney, MatchInfo.Up._nation.ToString(), upMoney, _adMovieFlag);
        _ctx.LoadScene(SetupScenes.GAME);
    }

    /// <summary>The player went home from a custom battle: the next visit starts empty.</summary>
    public static void ClearCache()
    {
        _downCache.Clear();
        _upCache.Clear();
    }
}
