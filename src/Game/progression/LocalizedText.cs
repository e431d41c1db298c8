/// <summary>
/// Marks a label for the external localisation pass: its text becomes "LOC_" and its key (the label's own text
/// when no key is set). It does not consult the language table.
/// </summary>
public sealed class LocalizedText
{
    public const string PREFIX = "LOC_";

    public string key = "";

    /// <summary>What the label shows once it starts or is enabled again, given what it shows now.</summary>
    public string Apply(string currentText)
    {
        if (string.IsNullOrEmpty(key))
        {
            key = currentText;
        }
        return PREFIX + key;
    }
}
