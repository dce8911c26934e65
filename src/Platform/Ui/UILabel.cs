namespace Platform.Ui;

public enum UITextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text widget. The text may carry colour mark-up (see <see cref="UIText"/>); lines break at
/// "\n". The drawing backend lays the glyphs out from the widget's top edge, aligned inside its
/// width.
/// </summary>
public sealed class UILabel : UIWidget
{
    /// <summary>The text key scripts show in place of a missing translation.</summary>
    public const string KeyPlaceholder = "这是Key";

    private const string KeyPrefix = "Zq_";

    [SerializeField]
    private string mText = string.Empty;

    public int fontSize = 20;

    public UITextAlignment alignment = UITextAlignment.Left;

    /// <summary>Whether colour tags are read (otherwise shown as typed).</summary>
    public bool supportEncoding = true;

    /// <summary>Extra pixels between lines.</summary>
    public int spacingY;

    /// <summary>The text key last given through <see cref="keyText"/>.</summary>
    public string? mKeyText;

    public UILabel()
    {
        width = 200;
        height = 30;
    }

    public string text
    {
        get => mText;
        set => mText = value ?? string.Empty;
    }

    /// <summary>
    /// The label's text key. Setting a key that starts with "Zq_" shows the placeholder until the
    /// scripts put the key's text in; every value (none included) is stored.
    /// </summary>
    public string? keyText
    {
        get => mKeyText;
        set
        {
            if (value is not null && value.StartsWith(KeyPrefix, StringComparison.Ordinal))
            {
                text = KeyPlaceholder;
            }

            mKeyText = value;
        }
    }

    /// <summary>The text as drawn: mark-up removed when encoding is on.</summary>
    public string processedText => supportEncoding ? UIText.Strip(mText) : mText;

    /// <summary>The colour runs of the text, the label's colour (with its final alpha) for untagged parts.</summary>
    public List<TextRun> Runs()
    {
        var c = color;
        c.A = finalAlpha;
        return UIText.Parse(mText, c, supportEncoding);
    }
}
