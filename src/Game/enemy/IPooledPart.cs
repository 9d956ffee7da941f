namespace FrontierSiege.Game.Enemy;

/// <summary>A component of a pooled effect or soldier that has its own state to start over each time the pool hands it out again.</summary>
public interface IPooledPart
{
    /// <summary>Called when the effect or soldier is handed out again, after it has been placed; not when it is first made.</summary>
    void HandedOutAgain();

    /// <summary>False while a piece of the part is still out on its own (a trail fading where its rocket ended): the pool waits for it.</summary>
    bool IsBack => true;
}
