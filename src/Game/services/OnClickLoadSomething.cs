using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Services;

public enum ResourceTypeOption : byte
{
    Scene = 0,
    Web = 1,
}

/// <summary>A button that loads a scene or opens a web link, by its settings.</summary>
public sealed class OnClickLoadSomething : Component
{
    public ResourceTypeOption ResourceTypeToLoad;

    /// <summary>A scene name or a link address.</summary>
    public string ResourceToLoad = "";

    public void OnClick()
    {
        switch (ResourceTypeToLoad)
        {
            case ResourceTypeOption.Web:
                LinkOpener.Open(ResourceToLoad, Log);
                break;
            case ResourceTypeOption.Scene:
                World.Scenes.Load(ResourceToLoad);
                break;
        }
    }
}
