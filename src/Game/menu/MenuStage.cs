using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// The menu's 3D stage: moves the camera smoothly to the shot that suits the panels on show (the whole scene,
/// the character, or the weapon), and shows the multiplayer models while a multiplayer selection panel is open,
/// the single-player ones otherwise. It holds every object it looks at, so it never searches the scene.
/// </summary>
public sealed class MenuStage : Component
{
    public Transform? cameraRig;
    public SceneObject? SinglePlayerModels;
    public SceneObject? MultiplayerModels;
    public List<SceneObject> CharacterPanels = [];
    public List<SceneObject> WeaponPanels = [];
    public List<SceneObject> MultiplayerPanels = [];

    public Vector3 overviewPosition;
    public Vector3 overviewTarget;
    public Vector3 characterPosition;
    public Vector3 characterTarget;
    public Vector3 weaponPosition;
    public Vector3 weaponTarget;

    /// <summary>How quickly the camera closes in on its shot: the share of the way covered per second is 1 - e^-sharpness.</summary>
    public float sharpness = 5f;

    private Vector3 lookAt;

    protected override void OnFirstRun()
    {
        var (position, target) = Shot();
        lookAt = target;
        if (cameraRig is not null)
        {
            cameraRig.Position = position;
            cameraRig.LookAt(lookAt);
        }
    }

    protected override void OnFrame()
    {
        bool multiplayer = AnyOn(MultiplayerPanels);
        if (SinglePlayerModels is not null && SinglePlayerModels.ActiveSelf == multiplayer)
        {
            SinglePlayerModels.SetActive(!multiplayer);
        }

        if (MultiplayerModels is not null && MultiplayerModels.ActiveSelf != multiplayer)
        {
            MultiplayerModels.SetActive(multiplayer);
        }

        if (cameraRig is null)
        {
            return;
        }

        var (position, target) = Shot();
        float t = 1f - MathF.Exp(-sharpness * Time.UnscaledDeltaTime);
        cameraRig.Position = Vector3.Lerp(cameraRig.Position, position, t);
        lookAt = Vector3.Lerp(lookAt, target, t);
        cameraRig.LookAt(lookAt);
    }

    private static bool AnyOn(List<SceneObject> panels)
    {
        foreach (var panel in panels)
        {
            if (panel.ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }

    private (Vector3 Position, Vector3 Target) Shot() =>
        AnyOn(WeaponPanels) ? (weaponPosition, weaponTarget)
        : AnyOn(CharacterPanels) ? (characterPosition, characterTarget)
        : (overviewPosition, overviewTarget);
}
