using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Cameras;

/// <summary>The camera a demonstration controller is shown with.</summary>
public enum DemoCamera
{
    Orbit,
    Follow,
    Mobile,
}

/// <summary>One choice of the demonstration scene: the components that move the character, its camera, panel and on-screen controls.</summary>
[Serializable]
public sealed class DemoController
{
    public string title = "";

    /// <summary>A line on how to move, shown under the title.</summary>
    public string hint = "";

    /// <summary>The components enabled while this choice is on.</summary>
    public List<Component> parts = [];

    /// <summary>The on-screen controls shown while this choice is on.</summary>
    public List<SceneObject> controls = [];

    public DemoCamera camera;

    /// <summary>The keyboard camera panel's scene description, or −1 for no keyboard panel.</summary>
    public int cameraScene = -1;

    /// <summary>The touch camera panel's description, or −1 for no touch panel.</summary>
    public int mobileDescription = -1;
}

/// <summary>
/// Switches the demonstration scene between its controllers: only the chosen one's components, camera, panel and
/// on-screen controls are on, and its button is lit. The first controller is chosen when the scene starts.
/// </summary>
public sealed class DemoControllerSwitch : Component
{
    public List<DemoController> controllers = [];

    /// <summary>The buttons' backgrounds, one per controller.</summary>
    public List<Image> buttons = [];

    public ARPGCameraController? orbitCamera;
    public ARPGFollowCameraController? followCamera;
    public MobileARPGFollowCameraController? mobileCamera;
    public CameraUI? cameraUI;
    public MobileCameraUI? mobileCameraUI;

    /// <summary>Shows the chosen controller's title and hint.</summary>
    public Label? caption;

    public Color buttonColor = Color.White;
    public Color chosenColor = Color.White;

    /// <summary>The controller that is on, −1 before the first frame.</summary>
    public int selected = -1;

    /// <summary>Turns controller <paramref name="index"/> on and every other one off.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= controllers.Count)
        {
            return;
        }

        for (int i = 0; i < controllers.Count; i++)
        {
            if (i != index)
            {
                Switch(controllers[i], on: false);
            }
        }

        var chosen = controllers[index];
        Switch(chosen, on: true);
        SetEnabled(orbitCamera, chosen.camera == DemoCamera.Orbit);
        SetEnabled(followCamera, chosen.camera == DemoCamera.Follow);
        SetEnabled(mobileCamera, chosen.camera == DemoCamera.Mobile);
        if (cameraUI is not null)
        {
            cameraUI.Enabled = chosen.cameraScene >= 0;
            cameraUI.currScene = Math.Max(0, chosen.cameraScene);
            cameraUI.selGridInt = chosen.camera == DemoCamera.Follow ? 1 : 0;
        }

        if (mobileCameraUI is not null)
        {
            mobileCameraUI.Enabled = chosen.mobileDescription >= 0;
            mobileCameraUI.currentDescription = Math.Max(0, chosen.mobileDescription);
        }

        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].Color = i == index ? chosenColor : buttonColor;
        }

        if (caption is not null)
        {
            caption.Text = chosen.title + ": " + chosen.hint;
        }

        selected = index;
    }

    /// <summary>Chooses the first controller once every component of the scene has run its start.</summary>
    protected override void OnFrame()
    {
        if (selected < 0)
        {
            Choose(0);
        }
    }

    private static void Switch(DemoController controller, bool on)
    {
        foreach (var part in controller.parts)
        {
            part.Enabled = on;
        }

        foreach (var control in controller.controls)
        {
            control.SetActive(on);
        }
    }

    private static void SetEnabled(Component? component, bool on)
    {
        if (component is not null)
        {
            component.Enabled = on;
        }
    }
}
