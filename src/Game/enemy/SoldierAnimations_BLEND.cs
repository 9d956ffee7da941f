using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// A soldier figure without behaviour: it shows a random one of six weapons with that weapon's animation set, and
/// drives the same aim and motion animation parameters as the soldier AI.
/// </summary>
public sealed class SoldierAnimations_BLEND : Component
{
    public List<string> WeaponsName = [];
    public List<SceneObject?> WPRandom = [];
    public SceneObject? aimPivot;
    public SceneObject? aimTarget;
    public int indexx;
    public NavAgent? agent;

    private float aimAngleY;
    private Vector3 moveDir;
    private Animator? animr;

    /// <summary>Switches the figure's animation driving off; animation data may call it.</summary>
    public void DisableComponent() => Enabled = false;

    protected override void OnFirstRun()
    {
        animr = GetComponent<Animator>();
        indexx = Random.Range(0, AI.VariantCount);
        WPRandom[indexx]?.SetActive(true);
        if (animr?.RuntimeAnimatorController is { } controller)
        {
            animr.RuntimeAnimatorController = new AnimatorOverrideController(controller.Name, World.Resources.Load<RuntimeAnimatorController>(AI.AnimationPathPrefix + WeaponsName[indexx]));
        }
    }

    protected override void OnFrame() =>
        AimMotion.Update(ref aimAngleY, ref moveDir, aimPivot?.Transform, aimTarget?.Transform, agent, animr, Time.DeltaTime);
}
