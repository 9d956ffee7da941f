using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Tweens;
using FrontierSiege.Game.Menu;

namespace FrontierSiege.Game.Services;

/// <summary>The menu buttons' punch when pressed, and the one menu operation the buttons may reach by name.</summary>
public sealed class UIAnimation : Component
{
    public const string MultiplayerMethod = "Action_Multiplayer";

    /// <summary>Kept for the scene's notes; the punch does not read it.</summary>
    public Vector3 scale = Vector3.One;

    /// <summary>Kept for the scene's notes; the punch does not read it.</summary>
    public float speed = 1f;

    public MainMenu? uimethod;

    /// <summary>Punches the object's scale by 0.5 on each axis over 0.1 s, ten swings that settle back on its rest scale.</summary>
    public void Action_Click(SceneObject target) =>
        TweenSystem.Of(World).PunchScale(target.Transform, new Vector3(0.5f), 0.1f, 10, 1f);

    public void Action_ClickMethod(string method) => Action_Method(method);

    /// <summary>Forwards "Action_Multiplayer" to the menu; every other name is ignored.</summary>
    public void Action_Method(string method)
    {
        if (method == MultiplayerMethod)
        {
            uimethod?.SendMessage(MultiplayerMethod);
        }
    }
}
