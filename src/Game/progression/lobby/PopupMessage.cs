/// <summary>A short message over the screen for two seconds; a new text is dropped while one is showing.</summary>
public sealed class PopupMessage
{
    public const float LIFE_TIME = 2f;

    private double _shownAt;

    public bool Visible { get; private set; }

    public string Text { get; private set; } = "";

    /// <summary>How many texts have been shown so far (the screens log each one).</summary>
    public int ShownCount { get; private set; }

    public void Set(string text, double now)
    {
        if (Visible)
            return;
        Text = text;
        Visible = true;
        _shownAt = now;
        ShownCount++;
    }

    /// <summary>Per rendered frame: hides the toast once its life time has passed.</summary>
    public void Update(double now)
    {
        if (Visible && now - _shownAt > LIFE_TIME)
            Visible = false;
    }
}
