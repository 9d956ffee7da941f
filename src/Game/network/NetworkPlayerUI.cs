using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The name and health plate over a soldier: its owner's nick name in the team's colour and a bar of its health,
/// kept on screen above the soldier's head and hidden while the soldier is behind the camera. The plate goes
/// when its soldier goes.
/// </summary>
public sealed class NetworkPlayerUI : Component
{
    public const string SetTargetMessage = "SetTarget";

    /// <summary>The UI object the plates are placed under.</summary>
    public const string CanvasName = "Canvas";

    public static NetworkPlayerUI? instant { get => PerWorld.Get<NetworkPlayerUI>(); set => PerWorld.Set(value); }

    /// <summary>Reference pixels from the point over the head to the plate; positive y is up.</summary>
    public Vector3 ScreenOffset = new(0f, 30f, 0f);

    public Label? PlayerNameText;
    public Slider? PlayerHealthSlider;

    private NetworkPlayerManager? target;
    private Transform? targetTransform;
    private float characterControllerHeight;
    private UiRect? rect;
    private Team shownTeam = (Team)255;
    private bool shown = true;

    /// <summary>Takes the soldier to follow, its height and its owner's name.</summary>
    public void SetTarget(NetworkPlayerManager? manager)
    {
        if (manager is null)
        {
            Log.Error("Missing PlayMakerManager target for PlayerUI.SetTarget.");
            return;
        }

        target = manager;
        targetTransform = manager.Transform;
        characterControllerHeight = manager.GetComponent<CapsuleCollider>()?.Height ?? 0f;
        if (PlayerNameText is not null)
        {
            PlayerNameText.Text = manager.GetComponent<NetworkViewLink>()?.Owner?.NickName ?? "";
        }
    }

    protected override void OnCreated()
    {
        instant = this;
        rect = GetComponent<UiRect>();
        if (World.Find(CanvasName) is { } canvas)
        {
            Transform.SetParent(canvas.Transform, keepWorld: false);
        }
    }

    protected override void OnFrame()
    {
        if (target is null || target.IsDestroyed)
        {
            World.Destroy(SceneObject);
            return;
        }

        if (PlayerHealthSlider is not null)
        {
            PlayerHealthSlider.Value = target.Health;
        }

        var team = target.GetComponent<NetworkViewLink>()?.Owner?.Team ?? Team.None;
        if (team != shownTeam && PlayerNameText is not null)
        {
            shownTeam = team;
            PlayerNameText.Color = TeamColour(team);
        }
    }

    protected override void OnLateFrame()
    {
        if (targetTransform is null || rect is null || RenderingSystem.Of(World).MainCamera is not { } camera)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(targetTransform.Position + new Vector3(0f, characterControllerHeight, 0f));
        bool visible = screen.Z > camera.NearClip;
        if (visible != shown)
        {
            shown = visible;
            foreach (var child in Transform.Children)
            {
                child.SceneObject.SetActive(visible);
            }
        }

        var point = UiSystem.Of(World).WindowToReference(new Vector2(screen.X, screen.Y));
        rect.AnchoredPosition = new Vector2(point.X + ScreenOffset.X, point.Y - ScreenOffset.Y);
    }

    public static Color TeamColour(Team team) => team switch
    {
        Team.Red => Content.Palette.TeamRed,
        Team.Blue => Content.Palette.TeamBlue,
        _ => Content.Palette.Text,
    };
}
