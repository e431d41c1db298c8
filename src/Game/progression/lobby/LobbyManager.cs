using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using game;

/// <summary>
/// The campaign lobby's battlefield: the level's enemy army in the upper half, the player's units placed in the
/// lower half under the level's gold budget, the advert bonus, and the hand-over to the battle.
/// </summary>
public sealed class LobbyManager
{
    public const float MIN_X = d2.Field.MIN_X / 100f;
    public const float MAX_X = d2.Field.MAX_X / 100f;
    public const float MIN_Z = d2.Field.MIN_Y / 100f;
    public const float MAX_Z = 0f;

    /// <summary>The advert's bonus as a share of the budget.</summary>
    public const float AdMovieMoney = 0.3f;

    private readonly SetupContext _ctx;

    public readonly List<UnitInfoObj> _myUnitInfoObj = new List<UnitInfoObj>();
    public readonly List<IUnitPreview> _oppUnitInfoObj = new List<IUnitPreview>();
    public int _curUsed;
    public int _maxCoin;
    public NATION _oppNation;
    public stage.StageData? _stageData;
    private bool _adMovieFlag;

    public LobbyManager(SetupContext ctx)
    {
        _ctx = ctx;
    }

    /// <summary>The screen: the chosen card, the level check and the toast.</summary>
    public LobbyUI? UI { get; set; }

    public int CurrentMoney => _maxCoin - _curUsed;

    public int MaxMoney => _maxCoin;

    /// <summary>The remaining gold as the label shows it.</summary>
    public string GoldText { get; private set; } = "0";

    /// <summary>Why the current level could not be read, or null.</summary>
    public string? LevelError { get; private set; }

    public int Level { get; private set; }

    // The army kept for a visit to the shop (from a locked epic card), and its level.
    private static readonly List<UnitInfo> _kept = new();
    private static int _keptLevel;

    /// <summary>The scene wakes: fresh lists and the current level.</summary>
    public void Wake()
    {
        MatchInfo.ClearAnalyticsData();
        RandomEpic.Clear();
        DestroyAll(_myUnitInfoObj);
        _curUsed = 0;
        GetLevel(GameData.GetCurrentLevel());
    }

    /// <summary>Remembers the placed army for the next visit of this level (the player goes to the shop and back).</summary>
    public void KeepArmy()
    {
        _kept.Clear();
        _keptLevel = Level;
        foreach (UnitInfoObj u in _myUnitInfoObj)
            _kept.Add(new UnitInfo(u.uid, u.pos));
    }

    /// <summary>
    /// Places the kept army again, once, when the level is the same (the screen calls it once its nation is set,
    /// since choosing a nation empties the field). A unit the budget no longer pays (the advert bonus is gone) or that
    /// is locked again (the lent epic of the last visit) is left out.
    /// </summary>
    internal void RestoreArmy()
    {
        if (_kept.Count == 0 || _keptLevel != Level || !CheckLevel())
        {
            _kept.Clear();
            return;
        }
        foreach (UnitInfo u in _kept)
        {
            Props? props = Stat.Get(u.uid);
            if (props == null || _curUsed + props._coin > _maxCoin || (props._tier == TIER.E && !GameData.CheckUnitPurchased(u.uid)))
                continue;
            IUnitPreview preview = _ctx.Previews.Create(u.uid, u.pos._x / 100f, u.pos._y / 100f, SIDE.DOWN, true);
            _myUnitInfoObj.Add(new UnitInfoObj(u.uid, u.pos._x, u.pos._y, preview));
            _curUsed += props._coin;
        }
        _kept.Clear();
        UpdateMoney();
        d2.Log.Info("lobby: " + _myUnitInfoObj.Count.ToString(CultureInfo.InvariantCulture) + " units placed again");
    }

    /// <summary>Loads a level's stage: its budget, enemy nation, enemy army and scenery. False when it cannot be read.</summary>
    public bool GetLevel(int level)
    {
        _adMovieFlag = false;
        foreach (IUnitPreview p in _oppUnitInfoObj)
            p.Destroy();
        _oppUnitInfoObj.Clear();
        RandomEpic.Clear();
        Level = level;

        if (!stage.StageLoader.TryLoad(_ctx.Resources, level, out stage.StageData? data, out string error) || data == null)
        {
            // Without its stage the level can be neither bought for nor played.
            LevelError = error;
            d2.Log.Error(">>>>> lobby: level " + level.ToString(CultureInfo.InvariantCulture) + ": " + error);
            _stageData = null;
            _maxCoin = 0;
            UpdateMoney();
            return false;
        }
        LevelError = null;
        _stageData = data;
        _maxCoin = data.salary;
        _oppNation = data.nation;
        foreach (stage.UnitInfo rec in data.unitInfos)
            _oppUnitInfoObj.Add(_ctx.Previews.Create(rec.uid, -rec.x / 100f, -rec.y / 100f, SIDE.UP, false));
        _ctx.Maps.Init(data.mapNo);
        UpdateMoney();
        d2.Log.Info("lobby: level " + level.ToString(CultureInfo.InvariantCulture) + ", budget " + _maxCoin.ToString(CultureInfo.InvariantCulture)
            + ", " + _oppNation + " army of " + data.unitInfos.Count.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private bool CheckLevel() => LevelError == null && (UI?.CheckLevel() ?? GameData.GetCurrentLevel() <= GameData.GetLastLevel());

    private UID Selected => UI?.Cards._selected ?? UID.None;

    public static bool InArea(Vector3 p) => !(p.Z > MAX_Z || p.Z < MIN_Z || p.X > MAX_X || p.X < MIN_X);

    /// <summary>A tap on the battlefield at a world point: removes the placed unit there, or places the chosen kind.</summary>
    public void AddUnit(Vector3 p)
    {
        if (!CheckLevel() || !InArea(p))
            return;
        UID selected = Selected;
        if (selected == UID.None)
            return;
        if (RemoveAt(p))
            return;
        Props? props = Stat.Get(selected);
        if (props == null)
            return;
        if (_maxCoin < _curUsed + props._coin)
        {
            UI?.Toast.Set(Lang.Get(LangKeys.NOT_ENOUGH_GOLD), _ctx.Now());
            return;
        }
        IUnitPreview preview = _ctx.Previews.Create(selected, p.X, p.Z, SIDE.DOWN, true);
        _myUnitInfoObj.Add(new UnitInfoObj(selected, ToInt100(p.X), ToInt100(p.Z), preview));
        d2.Log.Info("lobby: placed " + selected + " at " + Where(p) + ", " + _myUnitInfoObj.Count.ToString(CultureInfo.InvariantCulture) + " placed");
        UpdateMoney();
    }

    /// <summary>Removes the first placed unit (in placing order) whose square holds the point; false when there is none.</summary>
    public bool RemoveAt(Vector3 p)
    {
        if (!CheckLevel())
            return false;
        int i = IndexAt(_myUnitInfoObj, p);
        if (i < 0)
            return false;
        UnitInfoObj u = _myUnitInfoObj[i];
        u.DestroyPreview();
        _myUnitInfoObj.RemoveAt(i);
        d2.Log.Info("lobby: removed " + u.uid + ", " + _myUnitInfoObj.Count.ToString(CultureInfo.InvariantCulture) + " placed");
        UpdateMoney();
        return true;
    }

    public static int IndexAt(List<UnitInfoObj> list, Vector3 p)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].CheckInRect(p))
                return i;
        }
        return -1;
    }

    public void ClearAll()
    {
        DestroyAll(_myUnitInfoObj);
        UpdateMoney();
    }

    internal static void DestroyAll(List<UnitInfoObj> list)
    {
        foreach (UnitInfoObj u in list)
            u.DestroyPreview();
        list.Clear();
    }

    public void UpdateMoney()
    {
        int sum = 0;
        foreach (UnitInfoObj u in _myUnitInfoObj)
            sum += Stat.Get(u.uid)?._coin ?? 0;
        _curUsed = sum;
        GoldText = (_maxCoin - _curUsed).ToString("#,##0", CultureInfo.InvariantCulture);
    }

    public int GetMyUnitCount() => _myUnitInfoObj.Count;

    public List<UnitInfo> GetMyUnitInfos()
    {
        var list = new List<UnitInfo>(_myUnitInfoObj.Count);
        foreach (UnitInfoObj u in _myUnitInfoObj)
            list.Add(new UnitInfo(u.uid, u.pos));
        return list;
    }

    public List<UnitInfo> GetOpponentUnitInfos()
    {
        var list = new List<UnitInfo>();
        if (_stageData != null)
        {
            foreach (stage.UnitInfo rec in _stageData.unitInfos)
                list.Add(new UnitInfo(rec.uid, rec.x, rec.y));
        }
        return list;
    }

    /// <summary>The advert bonus on a budget: 30 % in single precision, rounded to the nearest integer, ties to even.</summary>
    public static int Bonus(int maxCoin)
    {
        float bonus = maxCoin * AdMovieMoney;
        return (int)System.MathF.Round(bonus, System.MidpointRounding.ToEven);
    }

    /// <summary>The lobby advert was watched on this level; the first time raises the budget by the bonus.</summary>
    public bool AdMovie
    {
        get => _adMovieFlag;
        set
        {
            if (_adMovieFlag)
                return;
            _adMovieFlag = true;
            _maxCoin += Bonus(_maxCoin);
            UpdateMoney();
        }
    }

    /// <summary>Hands both armies to the battle and opens it.</summary>
    public void StartPvE(NATION myNation)
    {
        if (_stageData == null)
            return;
        MatchSetup.Level(_stageData, myNation, GetMyUnitInfos());
        MatchInfo.AdMovie = _adMovieFlag;
        Steelmarch.progression.analytics.AnalyticsCustomEvent.LevelStart(_ctx.Analytics, GameData.GetCurrentLevel(), GameData.GetLastLevel(), myNation.ToString(), _adMovieFlag, CurrentMoney);
        _ctx.LoadScene(SetupScenes.GAME);
    }

    public static int ToInt100(float f) => (int)System.MathF.Round(f * 100f, System.MidpointRounding.ToEven);

    public static string Where(Vector3 p) =>
        p.X.ToString("0.##", CultureInfo.InvariantCulture) + "," + p.Z.ToString("0.##", CultureInfo.InvariantCulture);
}
