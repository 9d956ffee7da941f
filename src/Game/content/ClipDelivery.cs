using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Content;

/// <summary>
/// Waits, a frame at a time, for a clip that a worker thread makes, then puts it on its audio source (starting it
/// if the source plays on creation) and removes itself. See <see cref="SoundLibrary.PutWhenMade"/>.
/// </summary>
internal sealed class ClipDelivery : Component
{
    private AudioSource? source;
    private Task<AudioClip>? clip;

    public void Expect(AudioSource target, Task<AudioClip> made)
    {
        source = target;
        clip = made;
    }

    protected override void OnFrame()
    {
        if (clip is not { IsCompleted: true })
        {
            return;
        }

        if (clip.IsCompletedSuccessfully && source is { IsDestroyed: false })
        {
            // The task has ended, so reading its result does not wait.
            source.Clip = clip.Result;
            if (source.PlayOnCreate)
            {
                source.Play();
            }
        }
        else if (clip.Exception is { } failure)
        {
            Log.Error($"The clip for '{SceneObject.Name}' could not be made: {failure.InnerException}");
        }

        World.DestroyNow(this);
    }
}
