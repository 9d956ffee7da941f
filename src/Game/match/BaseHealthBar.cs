using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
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

    protected override void OnOverlay()
    {
        if (health is not { basehealthui.Enabled: true } || Time.TimeScale <= 0f || hud is not { ActiveInHierarchy: true }
            || World.GetSystem<RenderingSystem>()?.MainCamera is not { } camera)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, height, 0f));
        if (screen.Z <= 0f)
        {
            return;
        }

        var ui = UiSystem.Of(World);
        float scale = ui.Scale;
        float width = 150f * scale;
        float tall = 14f * scale;
        var back = new Rect(screen.X - (width * 0.5f), screen.Y - tall, width, tall);
        ui.DrawList.Rect(back, Palette.Shadow.WithAlpha(0.85f), 3f * scale);
        float fill = Math.Clamp(health.basehealth / fullHealth, 0f, 1f);
        ui.DrawList.Rect(new Rect(back.X + (2f * scale), back.Y + (2f * scale), (width - (4f * scale)) * fill, tall - (4f * scale)), fill > 0.3f ? color : Palette.Negative, 2f * scale);
    }
}
