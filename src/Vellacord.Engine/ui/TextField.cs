namespace Vellacord.Platform;

/// <summary>A one-line text entry; a click gives it the keyboard, Enter or a click elsewhere ends editing.</summary>
public sealed class TextField : Component, IPointerClickHandler
{
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    public string text = "";
    public int characterLimit;

    /// <summary>Shows dots instead of the letters.</summary>
    public bool isPassword;

    /// <summary>Typing anywhere on its screen, with no other field taking it, starts this field (a search).</summary>
    public bool typeToFocus;

    /// <summary>The label that shows the text; the placeholder shows while it is empty.</summary>
    public Label? textLabel;
    public Label? placeholder;

    bool wasFocused;

    public bool IsFocused => World.Events.Focused == this;

    public void OnPointerClick(PointerEvent e) => World.Events.Focused = this;

    public void SetText(string value, bool notify = true)
    {
        // The limit counts whole characters: cutting an emoji in half would leave text no font can draw.
        value = TextElements.Clean(value);
        if (characterLimit > 0) value = TextElements.Truncate(value, characterLimit);
        if (value == text) return;
        text = value;
        if (notify) onValueChanged.Invoke(text);
    }

    protected internal override void Update()
    {
        if (IsFocused)
        {
            var t = text;
            if (Input.BackspacePressed) t = TextElements.RemoveLast(t);
            foreach (var ch in Input.TypedText)
            {
                if (!char.IsControl(ch)) t += ch;
            }
            SetText(t);
            if (Input.EnterPressed) World.Events.Focused = null;
        }
        if (wasFocused && !IsFocused) onEndEdit.Invoke(text);
        wasFocused = IsFocused;
        Show();
    }

    protected internal override void OnEnable() => World.Events.AddField(this);

    protected internal override void OnDisable()
    {
        World.Events.RemoveField(this);
        if (IsFocused) World.Events.Focused = null;
    }

    void Show()
    {
        var caret = IsFocused && (int)(Time.RealTime * 2) % 2 == 0 ? "|" : "";
        if (textLabel is not null) textLabel.text = (isPassword ? new string('•', TextElements.Count(text)) : text) + caret;
        if (placeholder is not null) placeholder.enabled = text.Length == 0 && !IsFocused;
    }
}
