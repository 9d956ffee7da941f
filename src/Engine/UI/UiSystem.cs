using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// The world's UI: the enabled canvases, the pointer's routing to UI elements, the immediate-mode
/// <see cref="Overlay"/> and the <see cref="DrawList"/> that a backend draws over the 3D scene.
/// <para>
/// Scale rule: UI is laid out in reference pixels of a 1280x720 window and multiplied by
/// <see cref="Scale"/> = min(window width / 1280, window height / 720) window pixels per reference pixel. Anchors
/// are fractions of the real window, so an element anchored to an edge or a corner stays there on any window
/// shape, and sizes and offsets keep their proportions; on a wider window the extra room opens between the
/// edges.
/// </para>
/// <para>
/// Each frame: the pointer is routed once, at the first touch-control read of the frame or at the latest in this
/// system's frame step, which then runs the handlers of clicks and changes; in the late step the draw list is
/// cleared and filled with the 3D-scene texts, then the screen pictures, then the canvases; the overlay pass that
/// follows adds to it. Once <see cref="World.RunFrame"/> returns, <see cref="DrawList"/> holds the frame's complete
/// 2D layer, back to front.
/// </para>
/// </summary>
public sealed class UiSystem : WorldSystem
{
    /// <summary>The window size that reference pixels are measured against.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    private const int MaxDispatchRounds = 8;

    private readonly List<Canvas> canvases = [];
    private readonly List<WorldText> worldTexts = [];
    private readonly List<ScreenPicture> pictures = [];
    private readonly List<Selectable> queue = [];
    private readonly List<Selectable> dispatching = [];
    private readonly PointerRouter pointers;
    private int routedFrame = -1;

    public UiSystem()
    {
        pointers = new PointerRouter(this);
        Overlay = new Overlay(this);
        WhiteTexture = new Texture2D("ui-white", 1, 1);
        WhiteTexture[0, 0] = new Color32(255, 255, 255);
        WhiteTexture.Apply();
    }

    /// <summary>The frame's 2D layer in window pixels, back to front.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Measures text for wrapping and caret placement; a backend sets its own, headless runs estimate.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>The immediate-mode overlay, for use from <c>Component.OnOverlay</c>.</summary>
    public Overlay Overlay { get; }

    /// <summary>A 1x1 white texture: fills of untextured images are drawn as this texture, tinted.</summary>
    public Texture2D WhiteTexture { get; }

    /// <summary>Window pixels per reference pixel for the current window size.</summary>
    public float Scale => ScaleFor(World.Input.ScreenSize);

    /// <summary>The input field being typed into, or null.</summary>
    public InputField? FocusedField { get; internal set; }

    /// <summary>The interactable element under the mouse this frame (none while fingers touch the screen).</summary>
    public Selectable? Hovered { get; private set; }

    internal PointerRouter Pointers => pointers;

    /// <summary>The world's UI, created on first use.</summary>
    public static UiSystem Of(World world) => world.GetSystem<UiSystem>() ?? world.AddSystem(new UiSystem());

    /// <summary>min(width / 1280, height / 720); 1 for an empty window.</summary>
    public static float ScaleFor(Vector2 windowSize)
    {
        float scale = Math.Min(windowSize.X / ReferenceResolution.X, windowSize.Y / ReferenceResolution.Y);
        return scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>A point in window pixels expressed in reference pixels (for the overlay's coordinates).</summary>
    public Vector2 WindowToReference(Vector2 window) => window / Scale;

    public Vector2 ReferenceToWindow(Vector2 reference) => reference * Scale;

    /// <summary>True when a point in window pixels lies on a raycast target of a canvas or on an overlay control of the last overlay pass.</summary>
    public bool IsPointerOverUi(Vector2 windowPoint) => Overlay.Hits(windowPoint) || HitTest(windowPoint) is not null;

    /// <summary>True when the primary pointer (the first held finger or mouse button, else the mouse) is over UI.</summary>
    public bool IsPointerOverUi() => IsPointerOverUi(pointers.PrimaryPosition(World.Input));

    /// <summary>
    /// The topmost canvas element that a pointer at <paramref name="windowPoint"/> hits: a raycast target, enabled,
    /// on an active object, on the highest canvas and last in drawing order there. Null when none.
    /// </summary>
    public UiElement? HitTest(Vector2 windowPoint)
    {
        var visitor = new HitVisitor(windowPoint);
        Walk(ref visitor);
        return visitor.Hit;
    }

    /// <summary>Raised for each click of a button by a pointer (or <see cref="QueueClick"/>), in the frame pass, before its handlers run.</summary>
    public event Action<Button>? Clicked;

    /// <summary>
    /// Clicks the first active button named <paramref name="objectName"/> in this frame's pass (the next one
    /// between frames), as a pointer's click would; false when there is none.
    /// </summary>
    public bool QueueClick(string objectName)
    {
        if (World.Find(objectName)?.GetComponent<Button>() is not { } button)
        {
            return false;
        }

        button.QueueClick();
        return true;
    }

    internal void NotifyClicked(Button button) => Clicked?.Invoke(button);

    /// <summary>
    /// The centre, in window pixels, of the first active UI object named <paramref name="objectName"/> (an active
    /// object with a <see cref="UiRect"/> under an enabled canvas, in drawing order): where a script's
    /// <c>press</c> taps.
    /// </summary>
    public bool TryFindPressTarget(string objectName, out Vector2 screenCenter)
    {
        var visitor = new FindVisitor(objectName);
        Walk(ref visitor);
        screenCenter = visitor.Center;
        return visitor.Found;
    }

    /// <summary>
    /// The position of the first held pointer that went down on no UI (on the 3D scene), in window pixels; the
    /// desktop's "hold the left button to aim" reads this.
    /// </summary>
    public bool TryGetWorldPointer(out Vector2 windowPosition)
    {
        EnsureRouted();
        return pointers.TryGetWorldPointer(out windowPosition);
    }

    /// <summary>The rectangle in window pixels of a UI object, laid out from its canvas down.</summary>
    public Rect WindowRectOf(SceneObject obj)
    {
        var root = RootOf(obj);
        return SpaceOf(obj, root).Rect;
    }

    /// <summary>Starts editing <paramref name="field"/>, ending the edit of any other.</summary>
    public void Focus(InputField? field)
    {
        if (FocusedField == field)
        {
            return;
        }

        FocusedField?.EndEdit(restore: false);
        FocusedField = field;
        field?.BeginEdit();
    }

    /// <summary>
    /// Routes this frame's pointers to UI elements, once per frame and only while a frame runs; later calls in the
    /// same frame do nothing.
    /// </summary>
    internal void EnsureRouted()
    {
        var time = World.Time;
        if (!time.InFrame || routedFrame == time.FrameCount)
        {
            return;
        }

        routedFrame = time.FrameCount;
        var input = World.Input;
        pointers.Route(input);
        FocusedField?.Type(input);
        Hovered = input.TouchCount == 0 ? FindHandler(input.MousePosition, out _) as Selectable : null;
    }

    /// <summary>The element that takes a pointer going down at a point: the hit element or its nearest ancestor that handles pointers.</summary>
    internal UiElement? FindHandler(Vector2 windowPoint, out bool hitUi)
    {
        var hit = HitTest(windowPoint);
        hitUi = hit is not null;
        if (hit is null)
        {
            return null;
        }

        if (hit.HandlesPointer)
        {
            return hit;
        }

        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiElement { HandlesPointer: true } element && element.IsActiveAndEnabled)
                {
                    return element;
                }
            }

            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } && !HasCanvasAncestor(t.SceneObject))
            {
                break;
            }
        }

        return null;
    }

    internal void Queue(Selectable selectable) => queue.Add(selectable);

    internal void AddCanvas(Canvas canvas) => canvases.Add(canvas);

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddWorldText(WorldText text) => worldTexts.Add(text);

    internal void RemoveWorldText(WorldText text) => worldTexts.Remove(text);

    internal void AddPicture(ScreenPicture picture) => pictures.Add(picture);

    internal void RemovePicture(ScreenPicture picture) => pictures.Remove(picture);

    protected override void OnFrame()
    {
        EnsureRouted();
        for (int round = 0; round < MaxDispatchRounds && queue.Count > 0; round++)
        {
            dispatching.AddRange(queue);
            queue.Clear();
            foreach (var selectable in dispatching)
            {
                selectable.Dispatch();
            }

            dispatching.Clear();
        }
    }

    protected override void OnLateFrame()
    {
        DrawList.Clear();
        Overlay.BeginPass();
        // GetSystem, not Of: a system must not be added while the world runs its systems.
        if (worldTexts.Count > 0 && World.GetSystem<RenderingSystem>()?.MainCamera is { } camera)
        {
            foreach (var text in worldTexts)
            {
                text.Record(this, camera);
            }
        }

        foreach (var picture in pictures)
        {
            picture.Record(this);
        }

        var visitor = new DrawVisitor(this);
        Walk(ref visitor);
    }

    private UiSpace WindowSpace => new(new Rect(0f, 0f, World.Input.ScreenWidth, World.Input.ScreenHeight), new Vector2(Scale));

    private static bool HasCanvasAncestor(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The outermost object with an enabled canvas above or at <paramref name="obj"/>, else its top-level ancestor.</summary>
    private static SceneObject RootOf(SceneObject obj)
    {
        SceneObject? canvasRoot = null;
        var top = obj.Transform;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true })
            {
                canvasRoot = t.SceneObject;
            }

            top = t;
        }

        return canvasRoot ?? top.SceneObject;
    }

    private UiSpace SpaceOf(SceneObject obj, SceneObject root) =>
        obj == root || obj.Transform.Parent is null ? CanvasSpace(obj.GetComponent<Canvas>(), WindowSpace) : Place(obj, SpaceOf(obj.Transform.Parent.SceneObject, root));

    private static UiSpace CanvasSpace(Canvas? canvas, in UiSpace window) =>
        canvas is null || canvas.ScaleFactor == 1f || !(canvas.ScaleFactor > 0f) ? window : new UiSpace(window.Rect, window.Scale * canvas.ScaleFactor);

    private static UiSpace Place(SceneObject obj, in UiSpace parent)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiRect rect && !rect.IsDestroyed)
            {
                return rect.Place(parent);
            }
        }

        return parent;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, so canvases of one sort order keep the order they were enabled in, and cheap
        // on a list that is already sorted, as it nearly always is.
        for (int i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > canvas.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = canvas;
        }
    }

    private void Walk<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IUiVisitor
    {
        SortCanvases();
        var window = WindowSpace;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && !HasCanvasAncestor(canvas.SceneObject) && !WalkObject(canvas.SceneObject, CanvasSpace(canvas, window), ref visitor))
            {
                return;
            }
        }
    }

    private static bool WalkObject<TVisitor>(SceneObject obj, in UiSpace space, ref TVisitor visitor)
        where TVisitor : struct, IUiVisitor
    {
        if (!obj.ActiveInHierarchy)
        {
            return true;
        }

        if (!visitor.Visit(obj, space))
        {
            return false;
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveInHierarchy && !WalkObject(child, Place(child, space), ref visitor))
            {
                return false;
            }
        }

        return true;
    }

    private interface IUiVisitor
    {
        /// <summary>Visits an active object laid out at <paramref name="space"/>; false ends the walk.</summary>
        bool Visit(SceneObject obj, in UiSpace space);
    }

    private struct DrawVisitor(UiSystem ui) : IUiVisitor
    {
        public readonly bool Visit(SceneObject obj, in UiSpace space)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiElement element && element.IsActiveAndEnabled)
                {
                    element.Record(ui, space);
                }
            }

            return true;
        }
    }

    private struct HitVisitor(Vector2 point) : IUiVisitor
    {
        public UiElement? Hit { get; private set; }

        public bool Visit(SceneObject obj, in UiSpace space)
        {
            if (!space.Rect.Contains(point))
            {
                return true;
            }

            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiElement element && element.IsActiveAndEnabled && element.IsHitTestable)
                {
                    Hit = element;
                }
            }

            return true;
        }
    }

    private struct FindVisitor(string name) : IUiVisitor
    {
        public bool Found { get; private set; }

        public Vector2 Center { get; private set; }

        public bool Visit(SceneObject obj, in UiSpace space)
        {
            if (obj.Name != name || obj.GetComponent<UiRect>() is null)
            {
                return true;
            }

            Found = true;
            Center = space.Rect.Center;
            return false;
        }
    }
}
