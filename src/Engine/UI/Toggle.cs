using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>. It draws a box at the left of its rectangle with a check
/// inside while on, or, when <see cref="Checkmark"/> is set, shows that image only while on. In a
/// <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public sealed class Toggle : Selectable
{

    /// <summary>An image shown exactly while the toggle is on, instead of the drawn check.</summary>
    public Image? Checkmark;

    public Color BoxColor = new(0.95f, 0.95f, 0.95f);

    public Color CheckColor = new(0.2f, 0.6f, 0.25f);

    /// <summary>Runs with the new state whenever it changes.</summary>
    public UiEvent<bool> OnValueChanged = new();

    [EditorField]
    private bool isOn;

    [EditorField]
    private ToggleGroup? group;

    private int pendingClicks;

    /// <summary>On or off; setting a new state runs <see cref="OnValueChanged"/> at once (silently while being configured) and, when on, turns the group's others off.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (SetSilently(value))
            {
                if (value)
                {
                    group?.TurnOthersOff(this);
                }

                if (IsAttached)
                {
                    OnValueChanged.Invoke(value, Log);
                }
            }
        }
    }

    /// <summary>The group whose other toggles turn off when this one turns on; null for none.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value)
            {
                return;
            }

            group?.Unregister(this);
            group = value;
            if (IsAttached && IsActiveAndEnabled)
            {
                group?.Register(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool on) => SetSilently(on);

    internal override void Released(Vector2 position, bool over)
    {
        if (over)
        {
            pendingClicks++;
            QueueDispatch();
        }
    }

    internal override void DispatchPending()
    {
        int clicks = pendingClicks;
        pendingClicks = 0;
        for (int i = 0; i < clicks && IsActiveAndEnabled && Interactable; i++)
        {
            // In a group that must keep one toggle on, clicking the one that is on leaves it on.
            if (!(isOn && Group is { AllowSwitchOff: false }))
            {
                IsOn = !isOn;
            }
        }
    }

    internal override void Record(UiSystem ui, in UiSpace space)
    {
        if (Checkmark is not null)
        {
            return;
        }

        var rect = space.Rect;
        float side = Math.Min(rect.Height, rect.Width);
        var box = new Rect(rect.X, rect.Y + ((rect.Height - side) * 0.5f), side, side);
        var tint = CurrentTint;
        ui.DrawList.Rect(box, BoxColor * tint, side * 0.15f);
        if (isOn)
        {
            float inset = side * 0.22f;
            ui.DrawList.Rect(new Rect(box.X + inset, box.Y + inset, side - (2f * inset), side - (2f * inset)), CheckColor * tint, side * 0.1f);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        group?.Register(this);
        ShowCheckmark();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        group?.Unregister(this);
    }

    private bool SetSilently(bool on)
    {
        if (isOn == on)
        {
            return false;
        }

        isOn = on;
        ShowCheckmark();
        return true;
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null)
        {
            Checkmark.Enabled = isOn;
        }
    }
}

/// <summary>Toggles that exclude each other: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether a click may turn off the toggle that is on, leaving none on.</summary>
    public bool AllowSwitchOff;

    private readonly List<Toggle> toggles = [];

    /// <summary>The first enabled toggle of the group that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var toggle in toggles)
            {
                if (toggle.IsOn)
                {
                    return toggle;
                }
            }

            return null;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle keep)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] != keep)
            {
                toggles[i].IsOn = false;
            }
        }
    }
}
