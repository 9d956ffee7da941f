using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Content;

/// <summary>
/// Waits, a frame at a time, for the samples of a clip that a worker thread synthesizes, then puts the clip on its
/// audio source (starting it if the source plays on creation) and removes itself. See
/// <see cref="SoundLibrary.PutWhenMade"/>.
/// </summary>
internal sealed class ClipDelivery : Component
{
    private AudioSource? source;
    private Task<float[]>? samples;
    private Func<float[], AudioClip>? adopt;

    public void Expect(AudioSource target, Task<float[]> synthesized, Func<float[], AudioClip> toClip)
    {
        source = target;
        samples = synthesized;
        adopt = toClip;
    }

    protected override void OnFrame()
    {
        if (samples is not { IsCompleted: true })
        {
            return;
        }

        if (samples.IsCompletedSuccessfully && source is { IsDestroyed: false })
        {
            // The task has ended, so reading its result does not wait.
            source.Clip = adopt!(samples.Result);
            if (source.PlayOnCreate)
            {
                source.Play();
            }
        }
        else if (samples.Exception is { } failure)
        {
            Log.Error($"The clip for '{SceneObject.Name}' could not be made: {failure.InnerException}");
        }

        World.DestroyNow(this);
    }
}
