using System.Numerics;
using System.Text;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>What an input field accepts.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Letters, digits and the characters of an e-mail address; one '@', no spaces, no two dots in a row.</summary>
    Email,
}

/// <summary>
/// A one-line text the player types. A press on it starts editing (and ends editing of any other field); while
/// editing, the characters typed each frame are added, Backspace removes the last one, Enter ends the edit and
/// Escape ends it restoring the text it started with. A press anywhere else also ends the edit.
/// <see cref="OnEndEdit"/> then runs with the text, in the UI's frame pass.
/// </summary>
public sealed class InputField : Selectable, IDisplayText
{
    /// <summary>Shown, greyed, while the text is empty.</summary>
    public string Placeholder = "";

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;

    public InputContentType ContentType;

    /// <summary>Height of the letters in reference pixels.</summary>
    public float FontSize = 22f;

    public Color TextColor = new(0.1f, 0.1f, 0.12f);

    public Color PlaceholderColor = new(0.45f, 0.45f, 0.5f);

    /// <summary>Space between the rectangle's left edge and the text, in reference pixels.</summary>
    public float Padding = 10f;

    /// <summary>Runs with the text after every change.</summary>
    public UiEvent<string> OnValueChanged = new();

    /// <summary>Runs with the text when editing ends.</summary>
    public UiEvent<string> OnEndEdit = new();

    private const string AllowedInEmail = "!#$%&'*+-/=?^_`{|}~.@";

    [EditorField]
    private string text = "";

    private readonly TextLines lines = new();
    private string textAtStart = "";
    private string tailSource = "";
    private string tail = "";
    private float tailWidth = -1f;
    private float tailSize;
    private bool changed;
    private bool ended;

    /// <summary>The text, never null; setting it cuts it to <see cref="CharacterLimit"/> and runs <see cref="OnValueChanged"/> at once when it differs (silently while being configured).</summary>
    public string Text
    {
        get => text;
        set
        {
            string limited = Limit(value ?? "");
            if (limited != text)
            {
                text = limited;
                if (IsAttached)
                {
                    OnValueChanged.Invoke(text, Log);
                }
            }
        }
    }

    /// <summary>True while the player is typing into this field.</summary>
    public bool IsFocused => IsAttached && UiSystem.Of(World).FocusedField == this;

    internal override void Pressed(Vector2 position) => UiSystem.Of(World).Focus(this);

    internal void BeginEdit() => textAtStart = text;

    /// <summary>Ends the edit: the field loses the focus and <see cref="OnEndEdit"/> is due.</summary>
    internal void EndEdit(bool restore)
    {
        var ui = UiSystem.Of(World);
        if (ui.FocusedField == this)
        {
            ui.FocusedField = null;
        }

        if (restore && text != textAtStart)
        {
            text = textAtStart;
            changed = true;
        }

        ended = true;
        QueueDispatch();
    }

    /// <summary>Applies this frame's typing.</summary>
    internal void Type(InputState input)
    {
        string before = text;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            text = text[..^1];
        }

        if (input.TypedText.Length > 0)
        {
            var typed = new StringBuilder(text);
            foreach (char c in input.TypedText)
            {
                if ((CharacterLimit <= 0 || typed.Length < CharacterLimit) && Accepts(typed, c))
                {
                    typed.Append(c);
                }
            }

            text = typed.ToString();
        }

        if (text != before)
        {
            changed = true;
            QueueDispatch();
        }

        if (input.GetKeyDown(Key.Enter))
        {
            EndEdit(restore: false);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            EndEdit(restore: true);
        }
    }

    internal override void DispatchPending()
    {
        if (changed)
        {
            changed = false;
            OnValueChanged.Invoke(text, Log);
        }

        if (ended)
        {
            ended = false;
            OnEndEdit.Invoke(text, Log);
        }
    }

    internal override void Record(UiSystem ui, in UiSpace space)
    {
        float padding = Padding * space.Uniform;
        var inner = new Rect(space.Rect.X + padding, space.Rect.Y, Math.Max(0f, space.Rect.Width - (2f * padding)), space.Rect.Height);
        float size = FontSize * space.Uniform;
        bool showPlaceholder = text.Length == 0 && !IsFocused;
        string shown = showPlaceholder ? Placeholder : VisibleTail(ui.TextMeasurer, size, inner.Width);
        TextDrawing.Record(ui, lines, shown.AsMemory(), inner, size, TextAlign.Left, wrap: false, showPlaceholder ? PlaceholderColor : TextColor);
        if (IsFocused && ((int)(Time.RealTimeAsDouble * 2.0) & 1) == 0)
        {
            float width = ui.TextMeasurer.Measure(VisibleTail(ui.TextMeasurer, size, inner.Width), size).X;
            float height = size * TextLines.LineSpacing;
            ui.DrawList.Rect(new Rect(inner.X + width + 1f, inner.Center.Y - (height * 0.5f), Math.Max(1f, 2f * space.Uniform), height), TextColor);
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused)
        {
            EndEdit(restore: false);
        }
    }

    /// <summary>The end of the text that fits the width, so the place being typed at stays in view.</summary>
    private string VisibleTail(ITextMeasurer measurer, float size, float width)
    {
        if (ReferenceEquals(text, tailSource) && size == tailSize && MathF.Abs(width - tailWidth) < 0.01f)
        {
            return tail;
        }

        tailSource = text;
        tailSize = size;
        tailWidth = width;
        int start = 0;
        while (start < text.Length && measurer.Measure(text.AsSpan(start), size).X > width)
        {
            start++;
        }

        tail = start == 0 ? text : text[start..];
        return tail;
    }

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private bool Accepts(StringBuilder current, char c)
    {
        if (char.IsControl(c))
        {
            return false;
        }

        if (ContentType != InputContentType.Email)
        {
            return true;
        }

        if (c == '@')
        {
            return !Contains(current, '@');
        }

        if (c == '.')
        {
            return current.Length == 0 || current[^1] != '.';
        }

        return char.IsAsciiLetterOrDigit(c) || AllowedInEmail.Contains(c, StringComparison.Ordinal);
    }

    private static bool Contains(StringBuilder text, char c)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == c)
            {
                return true;
            }
        }

        return false;
    }
}
