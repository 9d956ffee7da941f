using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>A short-lived effect: hides its object <see cref="seconds"/> of real time after it is shown.</summary>
public sealed class AutoHide : Component
{
    public float seconds = 1.5f;

    private float shownAt;

    protected override void OnEnabled() => shownAt = Time.RealTime;

    protected override void OnFrame()
    {
        if (Time.RealTime - shownAt >= seconds)
        {
            SceneObject.SetActive(false);
        }
    }
}
