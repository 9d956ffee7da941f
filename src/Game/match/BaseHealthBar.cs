using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Match;

/// <summary>
/// A bar over the base in protect-base mode (while the base's health text shows), so the base's state reads at a
/// glance from anywhere on the map: its length is the health left of <see cref="fullHealth"/>.
/// </summary>
public sealed class BaseHealthBar : Component
{
    public BaseHealthProtect? health;

    /// <summary>The heads-up display: the bar shows only while it does and the game runs.</summary>
    public SceneObject? hud;

    public float fullHealth = 100f;

    /// <summary>How high over the base's floor the bar floats, metres.</summary>
    public float height = 4.6f;

    public Color color = Palette.Health;

    private static readonly Vector2 Size = new(150f, 14f);

    protected override void OnOverlay()
    {
        if (health is not { basehealthui.Enabled: true } || Time.TimeScale <= 0f || hud is not { ActiveInHierarchy: true }
            || World.GetSystem<RenderingSystem>()?.MainCamera is not { } camera)
        {
            return;
        }

        float fill = health.basehealth / fullHealth;
        OverheadBar.Draw(UiSystem.Of(World).DrawList, camera, Transform.Position + new Vector3(0f, height, 0f), Size, fill, fill > 0.3f ? color : Palette.Negative, UiSystem.Of(World).Scale);
    }
}
