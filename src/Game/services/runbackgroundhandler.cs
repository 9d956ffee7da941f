using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Services;

#pragma warning disable CS8981 // The component keeps the name its scenes know it by.

/// <summary>Shows "Please Wait..." when the application comes back from the background.</summary>
public sealed class runbackgroundhandler : Component
{
    public const string Notice = "Please Wait...";

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            ScreenNotice.Current?.Show(Notice);
        }
    }
}
