using System;
using System.Globalization;
using game;

/// <summary>
/// The campaign lobby's screen: the nation's cards in three tabs, the gold left, the advert and its bonus, the
/// level chooser, the lock of a level not reached yet, the toast and the battle button.
/// </summary>
public sealed class LobbyUI
{
    public const string AD_ZONE = "LobbyAd";

    private readonly SetupContext _ctx;

    public LobbyUI(LobbyManager manager, SetupContext ctx)
    {
        Manager = manager;
        _ctx = ctx;
        manager.UI = this;
        Cards = new SetupCards(() => new UnitButton());
        Level = new LevelControl(this);
        Flag.IndexChanged += Dropdown_IndexChanged;
    }

    public LobbyManager Manager { get; }

    public SetupCards Cards { get; }

    public FlagControl Flag { get; } = new FlagControl();

    public LevelControl Level { get; }

    public PopupMessage Toast { get; } = new PopupMessage();

    public EpicToast EpicPopup { get; } = new EpicToast();

    public bool BattleInteractable { get; private set; }

    public bool BattleMaskShown { get; private set; } = true;

    public bool LockPanelShown { get; private set; }

    public bool AdButtonVisible { get; private set; } = true;

    public bool NoAdPopupVisible { get; set; }

    public string BonusText { get; private set; } = "";

    public string GemText { get; private set; } = "";

    /// <summary>The screen starts, after the manager woke.</summary>
    public void Start()
    {
        Flag.Init(GameData.GetLevelNation());
        Cards.ShowUnits(TIER.S);
        Manager.RestoreArmy();
        Manager.UpdateMoney();
        UpdateAdMoney();
        GemText = GameData.GetGemStr();
        BattleInteractable = false;
        BattleMaskShown = true;
        LockPanelShown = !CheckLevel();
        Level.ButtonActivation();
    }

    public void Dropdown_IndexChanged(int index)
    {
        Cards.MakeCardList(CardList.PREFIXES[index]);
        GameData.SetLevelNation(index);
        Cards.ShowUnits(Cards._tier);
        Manager.ClearAll();
    }

    public bool CheckLevel() => GameData.GetCurrentLevel() <= GameData.GetLastLevel();

    public bool CheckUnitCount() => Manager.GetMyUnitCount() > 0;

    public void StartPvE()
    {
        if (CheckLevel() && CheckUnitCount() && Manager.LevelError == null)
            Manager.StartPvE((NATION)(Flag.Selected + 1));
    }

    public void UpdateAdMoney()
    {
        if (Manager.AdMovie)
        {
            AdButtonVisible = false;
            RandomEpic.SetRandom();
            EpicToast.SetOneTimeEpicToastPopup(EpicPopup, _ctx.Now());
            if (Cards._tier == TIER.E)
                Cards.ShowUnits(TIER.E);
        }
        else
        {
            BonusText = "+ " + LobbyManager.Bonus(Manager.MaxMoney).ToString("#,##0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The lobby advert was watched to the end: the budget bonus and the lent epic.</summary>
    public void OnAdWatched()
    {
        Manager.AdMovie = true;
        UpdateAdMoney();
    }

    /// <summary>
    /// Another level was loaded: the lent epic is gone with it, so the shown tab is redrawn and a chosen kind that
    /// is locked again is let go.
    /// </summary>
    public void LevelChanged()
    {
        Cards.ShowUnits(Cards._tier);
        if (Cards._selected != UID.None && Stat.Get(Cards._selected)?._tier == TIER.E
            && !GameData.CheckUnitPurchased(Cards._selected) && !RandomEpic.Check(Cards._selected))
        {
            Cards._selected = UID.None;
        }
        LockPanelShown = !CheckLevel();
    }

    public void LoadHome() => _ctx.LoadScene(SetupScenes.HOME);

    public void LoadLevelMap() => _ctx.LoadScene(SetupScenes.LEVEL_MAP);

    /// <summary>Per rendered frame: the toasts age, the battle button and the cards follow the gold left.</summary>
    public void Refresh()
    {
        double now = _ctx.Now();
        Toast.Update(now);
        EpicPopup.Update(now);
        bool ready = CheckUnitCount() && CheckLevel() && Manager.LevelError == null;
        BattleInteractable = ready;
        BattleMaskShown = !ready;
        Cards.Refresh(Manager.CurrentMoney);
        GemText = GameData.GetGemStr();
    }
}
