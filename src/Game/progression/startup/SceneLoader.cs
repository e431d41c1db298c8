/*
 * Turns each button press into a scene name handed to one of two injected loaders, and returns
 * that loader's bool unchanged.
 */
using Steelmarch;

/// <summary>The home screen's buttons to the other screens.</summary>
public sealed class SceneLoader
{
    public const string LOBBY = "Lobby";
    public const string CUSTOM = "Custom";
    public const string STAT = "Stat";
    public const string COMBAT_DECK = "CombatDeck";

    private readonly Func<string, bool> _load;
    private readonly Func<string, bool> _loadAsync;
    private readonly Action<bool> _unitCamera;

    public SceneLoader(Func<string, bool> load, Func<string, bool> loadAsync, Action<bool> unitCamera)
    {
        _load = load;
        _loadAsync = loadAsync;
        _unitCamera = unitCamera;
    }

    public bool AsyncLoadLevel() => _loadAsync(LOBBY);

    public bool AsyncLoadCustom() => _loadAsync(CUSTOM);

    public bool LoadStat() => _load(STAT);

    public bool LoadPvPCombatDeck()
    {
        // PvP and PvE load the same scene name, so only this static flag tells them apart; it is
        // set before the load and stays set even if the load returns false.
        GameData.IsBattlePvPMode = true;
        return _load(COMBAT_DECK);
    }

    public bool LoadPvECombatDeck()
    {
        // Written explicitly because an earlier PvP visit leaves the flag true.
        GameData.IsBattlePvPMode = false;
        return _load(COMBAT_DECK);
    }

    public void SetUnitCamera(bool on) => _unitCamera(on);
}
