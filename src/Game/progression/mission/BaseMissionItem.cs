using System.Globalization;

/// <summary>
/// One daily mission: play a mode a number of times, then collect gems once. Its progress lives in one profile
/// text, "count:paid" ("3:False"), which a fresh profile holds as "default".
/// </summary>
public abstract class BaseMissionItem
{
    public const string FRESH = "default";

    protected BaseMissionItem(string title, int winCount, int winGem)
    {
        RewardGem = winGem;
        MaxCount = winCount;
        Title = title;
        Load();
    }

    /// <summary>Language key of the mission's title.</summary>
    public string Title { get; }

    public int MaxCount { get; }

    public int CurrentCount { get; set; }

    public int RewardGem { get; }

    public bool IsAlreadyPaid { get; set; }

    public bool IsComplete => CurrentCount >= MaxCount;

    /// <summary>The stored progress text of this mission.</summary>
    protected abstract string Stored { get; set; }

    public virtual void Save() =>
        Stored = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", CurrentCount, IsAlreadyPaid ? "True" : "False");

    public virtual void Load()
    {
        string text = Stored;
        if (text == FRESH)
        {
            CurrentCount = 0;
            IsAlreadyPaid = false;
            Save();
            text = Stored;
        }
        int colon = text.IndexOf(':');
        if (colon > 0
            && int.TryParse(text.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)
            && bool.TryParse(text.AsSpan(colon + 1), out bool paid))
        {
            CurrentCount = count;
            IsAlreadyPaid = paid;
            return;
        }
        // Nothing of ours writes such a text: start the mission afresh rather than fail.
        d2.Log.Error("unreadable daily mission progress \"" + text + "\" for " + Title + "; starting it afresh");
        Reset();
    }

    public virtual void Reset()
    {
        CurrentCount = 0;
        IsAlreadyPaid = false;
        Save();
    }
}
