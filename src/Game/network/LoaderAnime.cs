using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The spinning loader shown while connecting and reconnecting. Screen layout does not turn objects, so the
/// loader turns its particles instead: each child of <see cref="particles"/> orbits the loader's centre,
/// evenly spaced, at <see cref="speed"/> degrees a second, drifting out from the centre to <see cref="radius"/>
/// at half the radius a second. Stopping hides the particles.
/// </summary>
public sealed class LoaderAnime : Component
{
    /// <summary>The share of <see cref="radius"/> the particles drift outwards per second.</summary>
    public const float DriftPerSecond = 0.5f;

    /// <summary>Degrees per second.</summary>
    public float speed = 180f;

    /// <summary>The particles' distance from the centre, reference pixels.</summary>
    public float radius = 1f;

    /// <summary>The orbiting dots, as its children: shown while the loader runs.</summary>
    public SceneObject? particles;

    /// <summary>The distance from the centre the particles are drifting to.</summary>
    public float offset;

    public bool _isAnimating;

    /// <summary>How far the particles have turned, degrees, and how far out they are now.</summary>
    public float turned;
    public float reach;

    private UiRect[] dots = [];

    public void StartLoaderAnimation()
    {
        _isAnimating = true;
        offset = radius;
        particles?.SetActive(true);
    }

    public void StopLoaderAnimation() => particles?.SetActive(false);

    protected override void OnCreated()
    {
        if (particles is null)
        {
            return;
        }

        var found = new List<UiRect>();
        foreach (var child in particles.Transform.Children)
        {
            if (child.SceneObject.GetComponent<UiRect>() is { } dot)
            {
                found.Add(dot);
            }
        }

        dots = [.. found];
    }

    protected override void OnFrame()
    {
        if (!_isAnimating)
        {
            return;
        }

        float dt = Time.DeltaTime;
        turned = (turned + (speed * dt)) % 360f;
        reach = Math.Min(offset, reach + (offset * DriftPerSecond * dt));
        for (int i = 0; i < dots.Length; i++)
        {
            float angle = (turned + (i * 360f / dots.Length)) * (MathF.PI / 180f);
            dots[i].AnchoredPosition = new System.Numerics.Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach);
        }
    }
}
