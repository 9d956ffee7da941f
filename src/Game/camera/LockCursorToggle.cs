using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;

namespace FrontierSiege.Game.Cameras;

/// <summary>The C key frees a locked, hidden cursor, and hides and locks a free one.</summary>
public sealed class LockCursorToggle : Component
{
    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.C))
        {
            return;
        }

        bool lockIt = !Input.CursorLocked;
        Input.CursorLocked = lockIt;
        Input.CursorVisible = !lockIt;
    }
}
