using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// The camera panel of the keyboard-and-mouse demonstrations, in the lower-left corner: in the click-to-move and
/// mouse scenes it switches between the orbit camera and the follow camera and sets the follow camera's rotation
/// damping; it explains the camera controls and describes how the scene's character moves.
/// </summary>
public sealed class CameraUI : Component
{
    /// <summary>Letter height of the panel's texts, reference pixels.</summary>
    public const float PanelFontSize = 12f;

    /// <summary>The scenes whose place in this list picks the description; the click-to-move scene is first.</summary>
    public static readonly IReadOnlyList<string> SceneNames = ["demo", "1.AxisMouseScene", "2.AxisTopDownMouseScene", "3.AxisScene", "4.AxisTurnScene"];

    /// <summary>The camera object carrying both the orbit and the follow camera.</summary>
    public Transform? camWithBothScriptsTransform;

    public ARPGCameraController? myARPGCameraController;
    public ARPGFollowCameraController? myARPGFollowCameraController;

    /// <summary>0: the orbit camera; 1: the follow camera.</summary>
    public int selGridInt;

    public float rotationDamping = 3f;
    public int currentCameraSelected;

    /// <summary>Which scene's description shows, a place in <see cref="SceneNames"/>.</summary>
    public int currScene;

    public string[] selStrings = ["Normal top-down ARPG camera", "Follow Camera"];
    public string[] sceneNames = [.. SceneNames];

    public string[] sceneDescriptions =
    [
        "Move player by clicking the mouse on the desired position",
        "Move player with W(up)-forward, S(down)-backwards, A(left)-strafe left, D(right)-starfe right. Rotate player with mouse.",
        "Move player with W(up)-forward, S(down)-backwards, A(left)-strafe left, D(right)-starfe right. Player will rotate to mouse position.",
        "Move player with W(up)-move up, S(down)-move down, A(left)-move left, D(right)-move right",
        "Move player with W(up)-forward, S(down)-backwards, A(left)-turn left, D(right)-turn right",
    ];

    private int shownSelection;

    protected override void OnFirstRun()
    {
        if (camWithBothScriptsTransform is not null)
        {
            myARPGCameraController = camWithBothScriptsTransform.SceneObject.GetComponent<ARPGCameraController>();
            myARPGFollowCameraController = camWithBothScriptsTransform.SceneObject.GetComponent<ARPGFollowCameraController>();
            if (myARPGFollowCameraController is not null)
            {
                myARPGFollowCameraController.Enabled = false;
            }
        }
        else if (myARPGFollowCameraController is not null)
        {
            rotationDamping = myARPGFollowCameraController.rotationDamping;
        }

        currScene = Math.Max(0, Array.IndexOf(sceneNames, World.Scenes.ActiveSceneName));
        shownSelection = 0;
    }

    protected override void OnFrame()
    {
        if (currScene <= 2)
        {
            if (selGridInt != shownSelection)
            {
                UseFollowCamera(selGridInt == 1);
                shownSelection = selGridInt;
            }

            if (selGridInt == 1 && myARPGFollowCameraController is not null)
            {
                myARPGFollowCameraController.rotationDamping = rotationDamping;
            }
        }
        else if (currScene == 4)
        {
            currentCameraSelected = selGridInt;
            if (myARPGFollowCameraController is not null)
            {
                myARPGFollowCameraController.rotationDamping = rotationDamping;
            }
        }
    }

    protected override void OnOverlay()
    {
        var overlay = Overlay.Of(World);
        float fontSize = overlay.Skin.FontSize;

        // The panel's lines are laid out for small print: at the overlay's usual size its longer lines run into each other.
        overlay.Skin.FontSize = PanelFontSize;
        overlay.BeginGroup(new Rect(10f, overlay.Height - 170f, 240f, 160f));
        overlay.Box(new Rect(0f, 0f, 240f, 160f));
        if (currScene <= 2)
        {
            selGridInt = overlay.SelectionGrid(new Rect(10f, 10f, 220f, 40f), selGridInt, selStrings, 1);
        }

        overlay.Label(new Rect(10f, 50f, 230f, 20f), "- Zoom using mouse wheel.");
        overlay.Label(new Rect(10f, 66f, 230f, 50f), "- Adjust Camera x angle by holding down middle mouse and moving mouse up/down.");
        if (selGridInt == 1)
        {
            overlay.Label(new Rect(10f, 110f, 230f, 20f), "- Adjust the camera rotation dampening speed:");
            rotationDamping = overlay.HorizontalSlider(new Rect(10f, 130f, 100f, 30f), rotationDamping, 0.5f, 20f);
        }
        else
        {
            overlay.Label(new Rect(10f, 110f, 230f, 55f), "- Adjust Camera y angle by holding down middle mouse and moving mouse left/right.");
        }

        overlay.EndGroup();
        overlay.BeginGroup(new Rect(10f, overlay.Height - 260f, 240f, 160f));
        overlay.Box(new Rect(0f, 0f, 240f, 80f));
        overlay.Label(new Rect(10f, 10f, 220f, 140f), sceneDescriptions[Math.Clamp(currScene, 0, sceneDescriptions.Length - 1)]);
        overlay.EndGroup();
        overlay.Skin.FontSize = fontSize;
    }

    /// <summary>Switches to the follow camera (taking its damping) or back to the orbit camera.</summary>
    private void UseFollowCamera(bool follow)
    {
        if (myARPGCameraController is not null)
        {
            myARPGCameraController.Enabled = !follow;
        }

        if (myARPGFollowCameraController is not null)
        {
            myARPGFollowCameraController.Enabled = follow;
            if (follow)
            {
                rotationDamping = myARPGFollowCameraController.rotationDamping;
            }
        }
    }
}
