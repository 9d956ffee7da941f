using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// The camera panel of the touch-screen demonstrations, in the lower-left corner: it names the camera, explains the
/// pinch zoom, offers the follow camera's rotation damping and says how the scene's character moves.
/// </summary>
public sealed class MobileCameraUI : Component
{
    public MobileARPGFollowCameraController? myMobileARPGFollowCameraController;

    /// <summary>0: the top-down camera; 1: the follow camera, with its damping slider.</summary>
    public int selGridInt;

    /// <summary>Which description shows, a place in <see cref="descriptions"/>.</summary>
    public int currentDescription;

    public float rotationDamping = 3f;

    public string[] selStrings = ["Normal top-down ARPG camera", "Follow Camera"];

    public string[] descriptions =
    [
        "Move player by touching the desired position on screen.",
        "Move player with left joystick. Rotate player with right joystick.",
        "Move player with the left joystick.",
        "Move player with the left joystick.",
    ];

    private string[] shownDescriptions = [];

    protected override void OnFirstRun()
    {
        shownDescriptions = Array.ConvertAll(descriptions, d => "- " + d);
        if (myMobileARPGFollowCameraController is not null)
        {
            rotationDamping = myMobileARPGFollowCameraController.rotationDamping;
        }
    }

    protected override void OnFrame()
    {
        if (myMobileARPGFollowCameraController is not null)
        {
            myMobileARPGFollowCameraController.rotationDamping = rotationDamping;
        }
    }

    protected override void OnOverlay()
    {
        var overlay = Overlay.Of(World);
        float fontSize = overlay.Skin.FontSize;
        overlay.Skin.FontSize = CameraUI.PanelFontSize;
        overlay.BeginGroup(new Rect(10f, overlay.Height - 140f, 240f, 130f));
        overlay.Box(new Rect(0f, 0f, 240f, 130f));
        overlay.Label(new Rect(10f, 10f, 220f, 30f), selStrings[selGridInt == 1 ? 1 : 0]);
        overlay.Label(new Rect(10f, 30f, 230f, 30f), "- Zoom using pinch.");
        float descriptionTop = 50f;
        if (selGridInt == 1)
        {
            overlay.Label(new Rect(10f, 50f, 230f, 20f), "- Adjust the camera rotation dampening speed:");
            rotationDamping = overlay.HorizontalSlider(new Rect(10f, 70f, 100f, 30f), rotationDamping, 0.5f, 20f);
            descriptionTop = 85f;
        }

        overlay.Label(new Rect(10f, descriptionTop, 230f, 50f), shownDescriptions[Math.Clamp(currentDescription, 0, shownDescriptions.Length - 1)]);
        overlay.EndGroup();
        overlay.Skin.FontSize = fontSize;
    }
}
