using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.TouchControls;

/// <summary>
/// The standard on-screen controls: the movement stick at the bottom left, the aim stick at the bottom right and
/// the four action buttons in two rows above the aim stick, semi-transparent, each with its caption and desktop
/// key. Object names: "MovementStick", "AimStick", "ActionButton1" to "ActionButton4".
/// </summary>
public static class TouchLayout
{
    /// <summary>Side of a stick's square, in reference pixels.</summary>
    public const float StickSize = 220f;

    /// <summary>Diameter of an action button, in reference pixels.</summary>
    public const float ButtonSize = 96f;

    private const float EdgeX = 60f;
    private const float EdgeY = 50f;
    private const float Gap = 16f;

    /// <summary>A canvas named <paramref name="name"/> holding the standard controls; returns its manager.</summary>
    public static TouchManager CreateCanvas(World world, string name = "TouchControls", int sortOrder = 10)
    {
        var canvas = world.CreateCanvas(name, sortOrder);
        var manager = canvas.SceneObject.AddComponent<TouchManager>();
        AddControls(canvas.SceneObject);
        return manager;
    }

    /// <summary>The standard controls in an object covering <paramref name="parent"/> (a canvas or a panel); returns its manager.</summary>
    public static TouchManager Create(SceneObject parent, string name = "TouchControls")
    {
        var root = parent.CreateUiObject(name, UiLayout.Fill);
        var manager = root.AddComponent<TouchManager>();
        AddControls(root);
        return manager;
    }

    private static void AddControls(SceneObject root)
    {
        var stick = new Vector2(StickSize);
        root.CreateUiObject("MovementStick", UiLayout.Anchored(Anchor.BottomLeft, new Vector2(EdgeX, -EdgeY), stick))
            .AddComponent<TouchStick>(s =>
            {
                s.Role = StickRole.Movement;
                s.Caption = "MOVE";
            });
        root.CreateUiObject("AimStick", UiLayout.Anchored(Anchor.BottomRight, new Vector2(-EdgeX, -EdgeY), stick))
            .AddComponent<TouchStick>(s =>
            {
                s.Role = StickRole.Aim;
                s.Caption = "AIM / FIRE";
            });

        // Two rows of two over the aim stick, flush with its left and right edges.
        float lowerRow = -(EdgeY + StickSize + Gap);
        float upperRow = lowerRow - ButtonSize - Gap;
        float rightColumn = -EdgeX;
        float leftColumn = -(EdgeX + StickSize - ButtonSize);
        AddButton(root, 1, "WEAPON", "Q", new Vector2(leftColumn, lowerRow));
        AddButton(root, 3, "RELOAD", "R", new Vector2(rightColumn, lowerRow));
        AddButton(root, 2, "GRENADE", "G", new Vector2(leftColumn, upperRow));
        AddButton(root, 4, "ZOOM", "Z", new Vector2(rightColumn, upperRow));
    }

    private static void AddButton(SceneObject root, int number, string caption, string key, Vector2 offset) =>
        root.CreateUiObject($"ActionButton{number}", UiLayout.Anchored(Anchor.BottomRight, offset, new Vector2(ButtonSize)))
            .AddComponent<TouchButton>(b =>
            {
                b.Number = number;
                b.Caption = caption;
                b.KeyHint = key;
            });
}
