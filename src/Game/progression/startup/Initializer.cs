using d2;
using game;
using Steelmarch;
using Steelmarch.progression.startup;

/// <summary>
/// What every entry screen calls first: the frame set-up and the data loading, each once per process.
/// </summary>
public static class Initializer
{
    public const int TARGET_FPS = 30;
    public const string STAT_FAILED = "load from local statFile FAILED !!!";
    public const string LANG_FAILED = Lang.LOAD_FAILED;

    public static bool _awaked;
    public static bool _inited;

    /// <summary>Sets vertical sync and the frame-rate target; the desktop gives its window's calls.</summary>
    public static Action<bool, int>? ApplyFrameSettings { get; set; }

    /// <summary>Whether the player turned vertical sync on (off unless asked).</summary>
    public static Func<bool> VSyncWanted { get; set; } = () => false;

    /// <summary>Loads the unit view resources (models, pictures); the desktop gives its loader.</summary>
    public static Action? LoadViewResources { get; set; }

    /// <summary>Where the data files come from.</summary>
    public static Func<string, byte[]?> ReadResource { get; set; } = AssetText.ReadBytes;

    /// <summary>The first call turns vertical sync off (unless the player wants it) and aims at 30 frames per second.</summary>
    public static void Awake()
    {
        if (_awaked)
        {
            return;
        }
        _awaked = true;
        ApplyFrameSettings?.Invoke(VSyncWanted(), TARGET_FPS);
    }

    /// <summary>
    /// The first call loads the view resources, the balance table and the language table. A missing or damaged
    /// table throws <see cref="InitializerException"/> with the message the player is shown; a later call tries again.
    /// </summary>
    public static void Init()
    {
        if (_inited)
        {
            return;
        }
        LoadViewResources?.Invoke();
        byte[]? balance = ReadResource("Data/balance");
        if (balance == null || !LoadStat(balance))
        {
            Log.Error(STAT_FAILED);
            throw new InitializerException(STAT_FAILED);
        }
        // The profile's language, or English when the table lacks it; the reason of a failure is logged.
        if (!Lang.InitAtStartup())
        {
            throw new InitializerException(LANG_FAILED);
        }
        _inited = true;
    }

    private static bool LoadStat(byte[] bytes)
    {
        try
        {
            return Stat.LoadData(bytes);
        }
        catch (Exception e) when (e is System.IO.InvalidDataException or System.IO.EndOfStreamException or ArgumentException)
        {
            Log.Error("balance data: " + e.Message);
            return false;
        }
    }

    /// <summary>Forgets both guards (tests).</summary>
    public static void Reset()
    {
        _awaked = false;
        _inited = false;
    }
}
