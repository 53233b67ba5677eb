using Drovak.Engine.Input;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// A one-line text box. Clicking it gives it the keyboard; typed text, Backspace and Enter edit it
/// while it has focus. The text shows in <see cref="textComponent"/>, the hint in
/// <see cref="placeholder"/> while it is empty.
/// </summary>
public sealed class InputField : Component
{
    private string value = "";

    public Text? textComponent { get; set; }

    public Text? placeholder { get; set; }

    /// <summary>Longest text accepted; 0 means no limit.</summary>
    public int characterLimit { get; set; }

    public bool interactable { get; set; } = true;

    public bool isFocused { get; internal set; }

    /// <summary>
    /// The button Enter presses as it ends the typing here: the dialog's own answer to what was typed (JOIN for a
    /// room code). Without one, Enter only ends the typing.
    /// </summary>
    public Button? submitButton { get; set; }

    public event Action<string>? onValueChanged;

    public event Action<string>? onEndEdit;

    public string text
    {
        get => value;
        set
        {
            var clipped = Clip(value ?? "");
            if (clipped == this.value)
            {
                return;
            }
            this.value = clipped;
            Refresh();
            onValueChanged?.Invoke(this.value);
        }
    }

    public void Focus()
    {
        if (interactable && isActiveAndEnabled)
        {
            isFocused = true;
            // Focused from code (a panel opening on it), the box must get the typing as a clicked one does.
            engine.EventSystem.Focused(this);
        }
    }

    public void Blur()
    {
        if (!isFocused)
        {
            return;
        }
        isFocused = false;
        onEndEdit?.Invoke(value);
    }

    /// <summary>Applies this frame's typing. Control characters are not text and are dropped. True when Enter ended it.</summary>
    internal bool ApplyTyping(InputState input)
    {
        if (!isFocused)
        {
            return false;
        }
        var typed = new string(input.inputString.Where(ch => !char.IsControl(ch)).ToArray());
        if (typed.Length > 0)
        {
            text = value + typed;
        }
        if (input.GetKeyDown(Key.Backspace) && value.Length > 0)
        {
            text = value[..^1];
        }
        if (input.GetKeyDown(Key.Enter))
        {
            Blur();
            return true;
        }
        return false;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => isFocused = false;

    private string Clip(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.text = value;
        }
        placeholder?.node.SetActive(value.Length == 0);
    }
}
