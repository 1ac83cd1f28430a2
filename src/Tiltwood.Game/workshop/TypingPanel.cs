namespace Tiltwood.Game.Workshop;

/// <summary>
/// Types a short text with keys on the panel (letters, digits, a space, a dash and delete), so the
/// mouse, the keyboard's focus, a gamepad and an input script all type alike. Done hands the text over.
/// </summary>
internal sealed class TypingPanel : Panel
{
    private const string Keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-'!?";
    private const int PerRow = 10;
    private static readonly Vector2 KeySize = new(1.05f, 0.75f);

    private readonly string _field;
    private readonly int _maxLength;
    private readonly PanelItem _text;
    private string _value;

    public TypingPanel(string field, string value, int maxLength, Action<string> done)
    {
        _field = field;
        _maxLength = maxLength;
        _value = value.Length > maxLength ? value[..maxLength] : value;
        _text = AddText("Text", new Vector2(0f, 2.55f), 0.5f, "");
        for (int i = 0; i < Keys.Length; i++)
        {
            char key = Keys[i];
            var at = new Vector2(((i % PerRow) - ((PerRow - 1) / 2f)) * 1.2f, 1.5f - (i / PerRow * 0.9f));
            AddButton("Key-" + key, at, KeySize, "", () => Append(key)).Label = key.ToString();
        }
        AddButton("Key-Space", new Vector2(-3.6f, -2.3f), new Vector2(3f, 0.75f), "workshop.space", () => Append(' '));
        AddButton("Key-Delete", new Vector2(0f, -2.3f), new Vector2(3f, 0.75f), "workshop.delete", Delete);
        AddButton("Key-Done", new Vector2(3.6f, -2.3f), new Vector2(3f, 0.75f), "workshop.done", () =>
        {
            Close();
            done(_value.Trim());
        });
        Show();
    }

    protected override string TitleKey => "workshop.typing";

    public override string Heading(Texts texts) => _field;

    public override Vector2 CardSize => new(13.2f, 7.4f);

    /// <summary>Kept as it is in a right-to-left language: the keys stand as on a keyboard, whatever the language.</summary>
    protected override bool MirrorsRightToLeft => false;

    private void Append(char key)
    {
        if (_value.Length < _maxLength)
        {
            // Letters after the first of a word are small, as players write titles.
            _value += char.IsLetter(key) && _value.Length > 0 && _value[^1] != ' ' ? char.ToLowerInvariant(key) : key;
            Show();
        }
    }

    private void Delete()
    {
        if (_value.Length > 0)
        {
            _value = _value[..^1];
            Show();
        }
    }

    private void Show() => _text.Label = _value + "_";
}
