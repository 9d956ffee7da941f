using System.Collections;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Network;

/// <summary>
/// Starts a networked level without the single-player countdown: normal game speed at once (undoing a pause left
/// from an earlier scene), and a fifth of a second later the touch controls, the joystick's two axes and the
/// match clock.
/// </summary>
public sealed class NetworkMatchStart : Component
{
    public const float StartDelaySeconds = 0.2f;

    public static NetworkMatchStart? instant { get => PerWorld.Get<NetworkMatchStart>(); set => PerWorld.Set(value); }

    /// <summary>The on-screen controls' switch, disabled in the scene.</summary>
    public TouchManager? toucmng;

    public TouchStick? joy;

    protected override void OnCreated()
    {
        instant = this;
        Time.TimeScale = 1f;
        StartRoutine(nameof(GetStart));
    }

    private IEnumerator GetStart()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        if (toucmng is not null)
        {
            toucmng.Enabled = true;
        }

        if (joy is not null)
        {
            joy.Axes = JoystickAxes.Both;
        }

        if (Survivaltimer.instant is { } clock)
        {
            clock.IsTimerON = true;
        }
    }
}
