using game;

/// <summary>
/// The custom setup's screen: the nation's cards in three tabs, the two armies' costs, their clear buttons, the
/// advert and the battle button.
/// </summary>
public sealed class CustomUI
{
    public const string AD_ZONE = "CustomAd";

    private readonly SetupContext _ctx;

    public CustomUI(CustomManager manager, SetupContext ctx)
    {
        Manager = manager;
        _ctx = ctx;
        manager.UI = this;
        Cards = new SetupCards(() => new CustomUnitButton());
        Flag.IndexChanged += Dropdown_IndexChanged;
    }

    public CustomManager Manager { get; }

    public SetupCards Cards { get; }

    public FlagControl Flag { get; } = new FlagControl();

    public EpicToast EpicPopup { get; } = new EpicToast();

    public bool BattleInteractable { get; private set; }

    public bool BattleMaskShown { get; private set; } = true;

    public bool AdButtonVisible { get; private set; } = true;

    public bool NoAdPopupVisible { get; set; }

    public string GemText { get; private set; } = "";

    public void Start()
    {
        Flag.Init(GameData.GetCustomNation());
        Cards.ShowUnits(TIER.S);
        // The remembered armies are back on the field, so their costs show rather than 0.
        Manager.UpdateMoney();
        BattleInteractable = false;
        BattleMaskShown = true;
        GemText = GameData.GetGemStr();
    }

    public void Dropdown_IndexChanged(int index)
    {
        Cards.MakeCardList(CardList.PREFIXES[index]);
        GameData.SetCustomNation(index);
        Cards.ShowUnits(Cards._tier);
    }

    public bool CheckUnitCount() => Manager.GetUnitCount(SIDE.DOWN) > 0 && Manager.GetUnitCount(SIDE.UP) > 0;

    public void StartPvE()
    {
        if (CheckUnitCount())
            Manager.StartPvE(Manager.UpMoney, Manager.DownMoney);
    }

    /// <summary>The custom advert was watched to the end: the lent epic.</summary>
    public void OnAdWatched()
    {
        Manager.AdMovie = true;
        AdButtonVisible = false;
        RandomEpic.SetRandom();
        EpicToast.SetOneTimeEpicToastPopup(EpicPopup, _ctx.Now());
        if (Cards._tier == TIER.E)
            Cards.ShowUnits(TIER.E);
    }

    public void LoadHome() => _ctx.LoadScene(SetupScenes.HOME);

    public void Refresh()
    {
        EpicPopup.Update(_ctx.Now());
        bool ready = CheckUnitCount();
        BattleInteractable = ready;
        BattleMaskShown = !ready;
        Cards.Refresh(0);
        GemText = GameData.GetGemStr();
    }
}
