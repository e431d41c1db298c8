using game;

/// <summary>The popup that shows an epic unit with its nation's flag: lent for this visit, or just bought.</summary>
public sealed class EpicToast
{
    public const float LIFE_TIME = 3f;

    private double _shownAt;

    public bool Visible { get; private set; }

    public UID Uid { get; private set; } = UID.None;

    public NATION Nation { get; private set; }

    /// <summary>Language key of the caption ("One-Time Epic" or "Purchased").</summary>
    public string TextKey { get; private set; } = "";

    public void Show(UID uid, string textKey, double now)
    {
        Uid = uid;
        Nation = Util.GetNation(uid);
        TextKey = textKey;
        Visible = uid != UID.None;
        _shownAt = now;
    }

    public void Hide() => Visible = false;

    public void Update(double now)
    {
        if (Visible && now - _shownAt > LIFE_TIME)
            Visible = false;
    }

    /// <summary>The lent epic of this visit.</summary>
    public static void SetOneTimeEpicToastPopup(EpicToast popup, double now) => popup.Show(RandomEpic._epic1, LangKeys.ONE_TIME_EPIC, now);

    /// <summary>A bought epic (the shop).</summary>
    public static void SetEpicToastPopup(EpicToast popup, UID epic, double now) => popup.Show(epic, LangKeys.PURCHASED, now);
}
