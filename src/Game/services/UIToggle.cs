/*
 * Flips the window between shown and hidden on the frame its key goes down, and does nothing while
 * no window is assigned.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;

namespace FrontierSiege.Game.Services;

/// <summary>A key that shows and hides a window.</summary>
public sealed class UIToggle : Component
{
    public SceneObject? uiWindow;
    public Key toggleKey = Key.Q;

    protected override void OnFrame()
    {
        if (uiWindow is not null && Input.GetKeyDown(toggleKey))
        {
            uiWindow.SetActive(!uiWindow.ActiveInHierarchy);
        }
    }
}
