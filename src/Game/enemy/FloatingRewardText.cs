using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// The kill reward over a soldier's head: hidden until its animator's "hitpoint" flag is raised, then it rises
/// <see cref="Rise"/> metres and fades out over <see cref="Seconds"/>. Hidden, it sleeps out of every frame's
/// steps: whoever raises the flag wakes it (<see cref="Wake"/>).
/// </summary>
public sealed class FloatingRewardText : Component, IPooledPart
{
    public float Rise = 1.2f;
    public float Seconds = 1.4f;

    private Animator? flag;
    private WorldText? text;
    private Vector3 start;
    private float shown = -1f;
    private string madeText = "";

    /// <summary>Looks at the flag again from the next frame on, and rises if it is raised.</summary>
    public void Wake() => Enabled = true;

    /// <summary>The soldier is used again: the text is hidden and waits at its start for the next kill.</summary>
    void IPooledPart.HandedOutAgain()
    {
        shown = -1f;
        Transform.LocalPosition = start;
        if (text is not null)
        {
            text.Text = madeText;
        }

        Paint(0f);
    }

    protected override void OnFirstRun()
    {
        flag = GetComponent<Animator>();
        text = GetComponent<WorldText>();
        start = Transform.LocalPosition;
        madeText = text?.Text ?? "";
        Paint(0f);
    }

    protected override void OnFrame()
    {
        if (shown < 0f)
        {
            if (flag is not null && flag.GetBool(AI.HitpointFlag))
            {
                shown = 0f;
            }
            else
            {
                Enabled = false;
            }

            return;
        }

        shown = MathF.Min(shown + Time.DeltaTime, Seconds);
        float progress = shown / Seconds;
        Transform.LocalPosition = start + new Vector3(0f, Rise * progress, 0f);
        Paint(1f - (progress * progress));
        if (shown >= Seconds)
        {
            Enabled = false;
        }
    }

    private void Paint(float alpha)
    {
        if (text is not null)
        {
            text.Color = text.Color.WithAlpha(alpha);
        }
    }
}
