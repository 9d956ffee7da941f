namespace FrontierSiege.Game.Player;

/// <summary>The names of the soldier's movement animation parameters.</summary>
[Serializable]
public sealed class AnimationSettings
{
    public string verticalVelocityFloat = "Forward";
    public string horizontalVelocityFloat = "Strafe";
    public string groundedBool = "isGrounded";
    public string jumpBool = "isJumping";
}
