using System;
using System.Collections.Generic;
using System.Globalization;
using d2;
using game;
using Steelmarch;
using Steelmarch.contracts;
using Steelmarch.progression.analytics;

/// <summary>
/// The deck screen's logic: the eight slots of the deck being edited (one stored deck per nation), the card list,
/// the masks over the start buttons while a slot is empty, and the start of a match against the computer.
/// Every deck change is stored at once under its nation.
/// </summary>
public sealed class CombatDeckManager
{
    public const int MAX_DECK = 8;
    public const string SCENE = "CombatDeck";
    public const string AD_ZONE = "CombatDeckAd";

    private readonly List<CombatDeckButton> _deckButtons = new List<CombatDeckButton>();
    private readonly CombatSlotManager _slotManager = new CombatSlotManager();
    private readonly FlagControl _flag = new FlagControl();
    private readonly IAnalyticsSink? _analytics;
    private readonly SysRand _random;
    private bool _adMovieFlag;

    public CombatDeckManager(IAnalyticsSink? analytics = null, SysRand? random = null)
    {
        _analytics = analytics;
        _random = random ?? SysRand.Shared;
        _flag.IndexChanged += Dropdown_IndexChanged;
    }

    /// <summary>The nation chooser; its arrows change the deck being edited.</summary>
    public FlagControl Flag => _flag;

    public IReadOnlyList<CombatDeckButton> DeckButtons => _deckButtons;

    public CombatSlotManager SlotManager => _slotManager;

    /// <summary>The masks over both start buttons, shown while the deck has an empty slot.</summary>
    public bool buttonMask { get; private set; }

    public bool buttonMask2 => buttonMask;

    /// <summary>The deck-screen advert was watched in this visit; once set it stays set.</summary>
    public bool AdMovieFlag
    {
        get => _adMovieFlag;
        set
        {
            if (!_adMovieFlag)
            {
                _adMovieFlag = value;
            }
        }
    }

    /// <summary>What the scene does when it opens: a fresh visit, the default decks on the very first one.</summary>
    public void Start()
    {
        _adMovieFlag = false;
        RandomEpic.Clear();
        NATION nation = GameData.GetCombatNation();
        if (nation < NATION.USA || nation > NATION.SOV)
        {
            foreach (NATION n in new[] { NATION.USA, NATION.GER, NATION.SOV })
            {
                GameData.CombatDeck.Clear();
                GameData.CombatDeck.AddRange(DefaultDeck(n));
                GameData.SetCombatDeckByNation(n);
            }
            nation = NATION.USA;
        }
        InitializeDeck(nation);
        _flag.Init((int)nation - 1);
    }

    /// <summary>The flag chooser changed (index 0 USA, 1 GER, 2 SOV).</summary>
    public void Dropdown_IndexChanged(int index)
    {
        var nation = (NATION)(index + 1);
        InitializeDeck(nation);
        _slotManager.SetNation(nation);
        buttonMask = HasEmpty();
    }

    public void InitializeDeck(NATION nation)
    {
        LoadStoredDeck(nation);
        _deckButtons.Clear();
        GameData.SetCombatNation(nation);
        List<UID> deck = GameData.CombatDeck;
        for (int i = 0; i < MAX_DECK; i++)
        {
            UID uid = deck[i];
            // An epic kind held only as an earlier visit's one-time epic leaves the deck shown; the stored deck
            // keeps it until the next save.
            if (uid != UID.None && CombatSlotButton.IsLocked(uid))
            {
                deck[i] = UID.None;
            }
            _deckButtons.Add(new CombatDeckButton(i, deck[i]));
        }
        buttonMask = HasEmpty();
    }

    public bool HasEmpty()
    {
        List<UID> deck = GameData.CombatDeck;
        for (int i = 0; i < MAX_DECK; i++)
        {
            if (i >= deck.Count || deck[i] == UID.None)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Puts a kind into the first empty slot, if there is one, and stores the deck.</summary>
    public void AddDeck(UID uid)
    {
        List<UID> deck = GameData.CombatDeck;
        for (int i = 0; i < MAX_DECK; i++)
        {
            if (deck[i] == UID.None)
            {
                deck[i] = uid;
                _deckButtons[i].SetImage(uid);
                break;
            }
        }
        GameData.SetCombatDeckByNation(GameData.GetCombatNation());
        buttonMask = HasEmpty();
    }

    /// <summary>Empties a slot and stores the deck.</summary>
    public void RemoveDeck(int index)
    {
        GameData.CombatDeck[index] = UID.None;
        buttonMask = true;
        GameData.SetCombatDeckByNation(GameData.GetCombatNation());
    }

    /// <summary>A click on deck slot <paramref name="index"/>: the slot empties and its card is no longer selected.</summary>
    public void ClickSlot(int index)
    {
        if (index < 0 || index >= _deckButtons.Count)
        {
            return;
        }
        CombatDeckButton slot = _deckButtons[index];
        UID was = slot.Uid;
        RemoveDeck(index);
        slot.SetImage(UID.None);
        if (was != UID.None)
        {
            _slotManager.CancelSelected(was);
        }
    }

    /// <summary>A click on a card: into the deck while a slot is empty, otherwise nothing.</summary>
    public void ClickCard(UID uid)
    {
        if (!HasEmpty())
        {
            return;
        }
        AddDeck(uid);
        _slotManager.Card(uid)?.Refresh();
    }

    /// <summary>The deck-screen advert was watched to the end: this visit's one-time epic.</summary>
    public void ViewAdMovieComplete()
    {
        AdMovieFlag = true;
        RandomEpic.SetRandom();
        _slotManager.ActivateOnetimeEpic();
    }

    /// <summary>
    /// Fills the match configuration for a match against the computer with the deck and returns the scene to load,
    /// or null while the deck has an empty slot.
    /// </summary>
    public string? LoadCombatMode()
    {
        if (HasEmpty())
        {
            return null;
        }
        NATION nation = GameData.GetCombatNation();
        var mine = new List<UnitInfo>();
        for (int i = 0; i < MAX_DECK; i++)
        {
            mine.Add(new UnitInfo(GameData.CombatDeck[i], 0, 0));
        }
        AnalyticsCustomEvent.CombatPveStart(_analytics, nation.ToString(), _adMovieFlag);
        var theirs = new List<UnitInfo>();
        CombatAI.GetRandomDeck(nation, out NATION aiNation, theirs, _random);
        MatchSetup.CombatPve(nation, mine, aiNation, theirs);
        return "GameCombat";
    }

    /// <summary>The player's name; an empty one becomes "Player" and the local time in milliseconds, stored.</summary>
    public static string SetPlayerName(IClock clock)
    {
        string name = GameData.GetName();
        if (name.Length == 0)
        {
            DateTime local = TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, clock.LocalZone);
            name = "Player" + (local.Ticks / 10000).ToString(CultureInfo.InvariantCulture);
            GameData.SetName(name);
            GameData.Flush();
        }
        return name;
    }

    /// <summary>The online record: "12 win 3 loss 1 draw" in the player's language.</summary>
    public static string SetWDL() =>
        string.Format(CultureInfo.CurrentCulture, "{0} {1} {2} {3} {4} {5}",
            GameData.GetWin(), Lang.Get(LangKeys.WIN), GameData.GetLoss(), Lang.Get(LangKeys.LOSS),
            GameData.GetDraw(), Lang.Get(LangKeys.DRAW_RECORD));

    public static UID[] DefaultDeck(NATION nation) => nation switch
    {
        NATION.GER => new[] { UID.G_Rifle, UID.G_SMG, UID.G_MG, UID.G_Sniper, UID.G_Puma, UID.G_StugIII, UID.G_PanzerIV, UID.G_Wespe },
        NATION.SOV => new[] { UID.S_Rifle, UID.S_SMG, UID.S_MG, UID.S_Sniper, UID.S_Ba64, UID.S_Bt7, UID.S_T34, UID.S_Su76 },
        _ => new[] { UID.U_Rifle, UID.U_SMG, UID.U_MG, UID.U_Sniper, UID.U_GreyHound, UID.U_Wolverine, UID.U_Sherman, UID.U_Priest },
    };

    /// <summary>
    /// Loads a nation's stored deck into the profile's working deck. A missing or damaged entry gives the nation's
    /// default deck (logged) rather than a screen that cannot open; a short one is padded with empty slots.
    /// </summary>
    private static void LoadStoredDeck(NATION nation)
    {
        try
        {
            GameData.GetCombatDeckByNation(nation);
        }
        catch (FormatException e)
        {
            Log.Error("the stored " + nation + " deck cannot be read (" + e.Message + "); using the default deck");
            GameData.CombatDeck.Clear();
            GameData.CombatDeck.AddRange(DefaultDeck(nation));
        }
        List<UID> deck = GameData.CombatDeck;
        for (int i = 0; i < deck.Count; i++)
        {
            if (deck[i] != UID.None && (!deck[i].Check() || Stat.Get(deck[i]) == null))
            {
                deck[i] = UID.None; // not a card kind (hand-edited or from an older table)
            }
        }
        while (deck.Count < MAX_DECK)
        {
            deck.Add(UID.None);
        }
    }
}
