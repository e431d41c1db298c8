/// <summary>Keys of the battle screens' own texts (rows of data/lang/battle.tsv).</summary>
public static partial class LangKeys
{
    /// <summary>A player's record: wins, losses and draws as {0}, {1} and {2}.</summary>
    public const string RECORD = "RECORD";
    public const string PAUSE = "Pause";
    public const string RESUME = "Resume";
    public const string PAUSED = "Paused";
    public const string LEAVE = "Leave";
    public const string LEAVE_BATTLE = "Leave the battle?";
    public const string STAY = "Stay";
    /// <summary>A camera view's name, its number as {0}.</summary>
    public const string VIEW = "View {0}";
    public const string YOU = "You";
}
