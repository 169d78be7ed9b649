// A one-line text field: a click focuses it, typed characters and backspace edit it, enter or a click
// elsewhere ends the edit. Shows its placeholder while empty.
namespace Cubeholm.Platform;

/// <summary>
/// Keeps the edited string and redraws the label from it; focus is read from the selection, not
/// stored here. While selected, each frame applies the keys to a copy and assigns it through Value,
/// so typing and outside code share the length limit, the change test and OnValueChanged.
/// Deselected reports the text reached through OnEndEdit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickTarget
{
    public Label? TextComponent;
    public Graphic? Placeholder;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit;
    public Callbacks<string> OnValueChanged { get; } = new();
    public Callbacks<string> OnEndEdit { get; } = new();

    string value = "";
    float caretClock;

    public string Value
    {
        get => value;
        set
        {
            var v = Limit(value ?? "");
            // Compared after cutting: with a limit of 3, adding "d" to "abc" gives "abc" again and
            // raises no event.
            if (v == this.value) return;
            this.value = v;
            Show();
            OnValueChanged.Invoke(v);
        }
    }

    public bool IsFocused => IsSelected;

    string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    public void PointerClicked(PointerEvent e)
    {
        if (e.Button == 0 && IsInteractable) EventSystem.Current?.Select(SceneObject);
    }

    protected internal override void OnStart() => Show();

    protected internal override void OnFrame()
    {
        if (!IsFocused) return;
        if (!IsInteractable) { EventSystem.Current?.Select(null); return; }
        caretClock += Time.UnscaledDelta;
        var typed = Input.TypedText;
        var v = value;
        foreach (var ch in typed) if (!char.IsControl(ch)) v += ch;
        if (Input.GetKeyDown(Key.Backspace) && v.Length > 0) v = v[..^1];
        // One assignment per frame, so several characters raise a single OnValueChanged, before
        // enter ends the edit.
        Value = v;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) { EventSystem.Current?.Select(null); return; }
        // The caret blinks even when the text is unchanged and the setter returned early.
        Show();
    }

    protected internal override void SelectedNow() { caretClock = 0; Show(); }

    protected internal override void Deselected()
    {
        Show();
        OnEndEdit.Invoke(value);
    }

    void Show()
    {
        // Shown at 0.3 s, hidden at 0.7 s; SelectedNow zeroes the clock so the caret starts
        // visible.
        bool caret = IsFocused && (caretClock % 1f) < 0.5f;
        if (TextComponent != null) TextComponent.Text = value + (caret ? "|" : "");
        if (Placeholder != null) Placeholder.Enabled = value.Length == 0 && !IsFocused;
    }
}
