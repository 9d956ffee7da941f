using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Combat;

/// <summary>Weapon data kept with a character: its pickups and the weapon in hand.</summary>
[Serializable]
public sealed class WPPickup
{
    public SceneObject? Character;
    public List<SceneObject> Weaponpickup = [];
    public int currentweapon;
}

/// <summary>Weapon data kept with a character: the weapons it can show.</summary>
[Serializable]
public sealed class WPpickup
{
    public List<SceneObject> Weapons = [];
    public SceneObject? Character;
}

/// <summary>A weapon with the animation set and the clip names that go with it.</summary>
[Serializable]
public sealed class CharacterAnimation
{
    public SceneObject? Weapons;
    public AnimatorController? AnimController;
    public List<string> AnimationName = [];
}
