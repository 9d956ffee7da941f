using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Services;

/// <summary>
/// A full-screen fade drawn over everything in the overlay pass: it starts opaque and fades out at
/// <see cref="fadeSpeed"/> per second; <see cref="BeginFade"/> turns it around.
/// </summary>
public sealed class Fading : Component
{
    public Texture2D? fadeOutTexture;

    /// <summary>Alpha per second of game time.</summary>
    public float fadeSpeed = 0.8f;

    /// <summary>Below every other overlay element in depth, so drawn over them; the overlay pass draws this last.</summary>
    public int drawDepth = -1000;

    public float alpha = 1f;

    /// <summary>-1 fades the overlay out, 1 fades it in.</summary>
    public float fadeDir;

    public bool fade = true;

    /// <summary>Sets the direction (-1 out, 1 in) and returns the fade speed.</summary>
    public float BeginFade(float direction)
    {
        fadeDir = direction;
        return fadeSpeed;
    }

    public void EndFade() => fadeDir = 1f;

    /// <summary>Stops the drawing.</summary>
    public void STOPGUI() => fade = false;

    protected override void OnFirstRun() => fadeDir = -1f;

    protected override void OnOverlay()
    {
        if (!fade)
        {
            return;
        }

        alpha = Math.Clamp(alpha + (fadeDir * fadeSpeed * Time.DeltaTime), 0f, 1f);
        if (alpha <= 0f)
        {
            return;
        }

        var ui = UiSystem.Of(World);
        var screen = new Rect(0f, 0f, Input.ScreenWidth, Input.ScreenHeight);
        ui.DrawList.Image(screen, fadeOutTexture ?? ui.WhiteTexture, Color.White.WithAlpha(alpha));
    }
}
