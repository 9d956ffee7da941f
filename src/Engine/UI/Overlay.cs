using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>Colours and sizes of the immediate-mode overlay; lengths in reference pixels.</summary>
public sealed class OverlaySkin
{
    public float FontSize = 14f;

    public Color TextColor = Color.White;

    public Color BoxColor = new(0.05f, 0.06f, 0.08f, 0.6f);

    public Color ButtonColor = new(0.2f, 0.22f, 0.26f, 0.92f);

    public Color ButtonHoverColor = new(0.28f, 0.31f, 0.36f, 0.95f);

    public Color ButtonPressedColor = new(0.12f, 0.13f, 0.15f, 0.95f);

    /// <summary>The chosen cell of a selection grid.</summary>
    public Color SelectedColor = new(0.2f, 0.45f, 0.75f, 0.95f);

    public Color SliderTrackColor = new(0.1f, 0.1f, 0.12f, 0.85f);

    public Color SliderThumbColor = new(0.85f, 0.86f, 0.88f);

    public float SliderThumbWidth = 12f;

    public float CornerRadius = 4f;

    /// <summary>Space between a control's edge and its text.</summary>
    public float Padding = 4f;

    /// <summary>Space between the cells of a selection grid.</summary>
    public float Spacing = 4f;
}

/// <summary>
/// Immediate-mode drawing and controls, called every frame from <c>Component.OnOverlay</c>: each call draws now
/// (into <see cref="UiSystem.DrawList"/>, over every canvas) and answers from this frame's pointer. Rectangles are
/// reference pixels from the window's top-left corner, scaled by <see cref="UiSystem.Scale"/>; <see cref="Width"/>
/// and <see cref="Height"/> give the window in the same units, so "screen height − 170" is <c>Height - 170</c>.
/// A control is known by its place in the frame's sequence of calls, so a pointer pressed on one stays with it as
/// long as the calls come in the same order. Buttons, boxes, sliders and grids keep the pointer from canvases and
/// the 3D scene from the frame after they are first drawn.
/// </summary>
public sealed class Overlay
{
    private readonly UiSystem ui;
    private readonly List<Rect> hitRects = [];
    private readonly List<Vector2> groups = [];
    private readonly List<TextLines> texts = [];
    private int nextControl;
    private int nextText;

    internal Overlay(UiSystem ui)
    {
        this.ui = ui;
    }

    public OverlaySkin Skin { get; set; } = new();

    /// <summary>The world's overlay (its <see cref="UiSystem"/>'s), created on first use.</summary>
    public static Overlay Of(World world) => UiSystem.Of(world).Overlay;

    /// <summary>The window's width in reference pixels.</summary>
    public float Width => ui.World.Input.ScreenWidth / ui.Scale;

    /// <summary>The window's height in reference pixels.</summary>
    public float Height => ui.World.Input.ScreenHeight / ui.Scale;

    /// <summary>Moves the origin of the following calls to <paramref name="rect"/>'s corner, until <see cref="EndGroup"/>.</summary>
    public void BeginGroup(Rect rect) => groups.Add(Origin + rect.Position);

    public void EndGroup()
    {
        if (groups.Count > 0)
        {
            groups.RemoveAt(groups.Count - 1);
        }
    }

    /// <summary>A text from the rectangle's top-left corner, broken into lines at its width.</summary>
    public void Label(Rect rect, string text)
    {
        var window = ToWindow(rect);
        TextDrawing.Record(ui, NextText(), text.AsMemory(), window, Skin.FontSize * ui.Scale, TextAlign.TopLeft, wrap: true, Skin.TextColor);
    }

    /// <summary>A background box with an optional title at its top.</summary>
    public void Box(Rect rect, string text = "")
    {
        var window = ToWindow(rect);
        hitRects.Add(window);
        ui.DrawList.Rect(window, Skin.BoxColor, Skin.CornerRadius * ui.Scale);
        TextDrawing.Record(ui, NextText(), text.AsMemory(), Inset(window), Skin.FontSize * ui.Scale, TextAlign.Top, wrap: true, Skin.TextColor);
    }

    /// <summary>A push button; true in the frame a pointer that went down on it comes up on it.</summary>
    public bool Button(Rect rect, string text)
    {
        var window = ToWindow(rect);
        var state = Interact(window);
        DrawButton(window, text, state.Held ? Skin.ButtonPressedColor : Hovers(window) ? Skin.ButtonHoverColor : Skin.ButtonColor);
        return state.Clicked;
    }

    /// <summary>A horizontal slider; returns <paramref name="value"/>, or the value a pointer held on it picks.</summary>
    public float HorizontalSlider(Rect rect, float value, float min, float max)
    {
        var window = ToWindow(rect);
        var state = Interact(window);
        float thumb = Math.Min(Skin.SliderThumbWidth * ui.Scale, window.Width);
        if (state.Held || state.Clicked)
        {
            float travel = window.Width - thumb;
            float fraction = travel > 0f ? Math.Clamp((state.Position.X - window.X - (thumb * 0.5f)) / travel, 0f, 1f) : 0f;
            value = min + (fraction * (max - min));
        }

        float shown = max != min ? Math.Clamp((value - min) / (max - min), 0f, 1f) : 0f;
        float trackHeight = window.Height * 0.3f;
        var list = ui.DrawList;
        list.Rect(new Rect(window.X, window.Center.Y - (trackHeight * 0.5f), window.Width, trackHeight), Skin.SliderTrackColor, trackHeight * 0.5f);
        list.Rect(new Rect(window.X + (shown * (window.Width - thumb)), window.Y, thumb, window.Height), Skin.SliderThumbColor, Skin.CornerRadius * ui.Scale);
        return value;
    }

    /// <summary>
    /// A grid of buttons, <paramref name="columns"/> wide, row by row; returns the index clicked this frame, else
    /// <paramref name="selected"/>. The cell of <paramref name="selected"/> is drawn chosen.
    /// </summary>
    public int SelectionGrid(Rect rect, int selected, IReadOnlyList<string> texts, int columns)
    {
        if (texts.Count == 0)
        {
            return selected;
        }

        columns = Math.Clamp(columns, 1, texts.Count);
        int rows = (texts.Count + columns - 1) / columns;
        float spacing = Skin.Spacing;
        float cellWidth = (rect.Width - ((columns - 1) * spacing)) / columns;
        float cellHeight = (rect.Height - ((rows - 1) * spacing)) / rows;
        int result = selected;
        for (int i = 0; i < texts.Count; i++)
        {
            var cell = new Rect(rect.X + ((i % columns) * (cellWidth + spacing)), rect.Y + ((i / columns) * (cellHeight + spacing)), cellWidth, cellHeight);
            var window = ToWindow(cell);
            var state = Interact(window);
            if (state.Clicked)
            {
                result = i;
            }

            var color = i == selected ? Skin.SelectedColor : state.Held ? Skin.ButtonPressedColor : Hovers(window) ? Skin.ButtonHoverColor : Skin.ButtonColor;
            DrawButton(window, texts[i], color);
        }

        return result;
    }

    /// <summary>A rectangle in reference pixels, relative to the current group, in window pixels.</summary>
    public Rect ToWindow(Rect reference)
    {
        float scale = ui.Scale;
        var origin = Origin;
        return new Rect((origin.X + reference.X) * scale, (origin.Y + reference.Y) * scale, reference.Width * scale, reference.Height * scale);
    }

    /// <summary>Starts a frame's overlay pass: forgets the last pass's controls and groups.</summary>
    internal void BeginPass()
    {
        hitRects.Clear();
        groups.Clear();
        nextControl = 0;
        nextText = 0;
    }

    /// <summary>Whether a point in window pixels lies on a control or box of the last overlay pass.</summary>
    internal bool Hits(Vector2 windowPoint)
    {
        foreach (var rect in hitRects)
        {
            if (rect.Contains(windowPoint))
            {
                return true;
            }
        }

        return false;
    }

    private Vector2 Origin => groups.Count > 0 ? groups[^1] : Vector2.Zero;

    private ControlState Interact(Rect window)
    {
        ui.EnsureRouted();
        hitRects.Add(window);
        int id = nextControl++;
        var state = default(ControlState);
        var pointers = ui.Pointers;
        for (int i = 0; i < PointerRouter.Capacity; i++)
        {
            ref var slot = ref pointers[i];
            if (!slot.InUse)
            {
                continue;
            }

            // A pointer that an element of a canvas took stays with it; any other one pressed here is this control's.
            if (slot.Phase == PointerPhase.Began && slot.OverlayControl < 0 && slot.Owner != PointerOwner.Element && window.Contains(slot.Position))
            {
                slot.OverlayControl = id;
                slot.Owner = PointerOwner.Overlay;
            }

            if (slot.OverlayControl != id)
            {
                continue;
            }

            state.Position = slot.Position;
            state.Held |= slot.Phase is PointerPhase.Began or PointerPhase.Held;
            state.Clicked |= slot.Phase == PointerPhase.Ended && window.Contains(slot.Position);
        }

        return state;
    }

    private bool Hovers(Rect window) => ui.World.Input.TouchCount == 0 && !ui.World.Input.GetMouseButton(Input.MouseButton.Left) && window.Contains(ui.World.Input.MousePosition);

    private void DrawButton(Rect window, string text, Color color)
    {
        ui.DrawList.Rect(window, color, Skin.CornerRadius * ui.Scale);
        TextDrawing.Record(ui, NextText(), text.AsMemory(), Inset(window), Skin.FontSize * ui.Scale, TextAlign.Center, wrap: true, Skin.TextColor);
    }

    private Rect Inset(Rect window)
    {
        float padding = Skin.Padding * ui.Scale;
        return new Rect(window.X + padding, window.Y + padding, Math.Max(0f, window.Width - (2f * padding)), Math.Max(0f, window.Height - (2f * padding)));
    }

    private TextLines NextText()
    {
        if (nextText == texts.Count)
        {
            texts.Add(new TextLines());
        }

        return texts[nextText++];
    }

    private struct ControlState
    {
        public bool Held;
        public bool Clicked;
        public Vector2 Position;
    }
}
