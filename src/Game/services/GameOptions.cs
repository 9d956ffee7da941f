using System.Globalization;
using System.Text.Json;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Hosting;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Engine.TouchControls;

namespace FrontierSiege.Game.Services;

/// <summary>Which part of the game an option belongs to; each group is put into effect on its own.</summary>
public enum OptionGroup
{
    Controls,
    Audio,
    Video,
}

/// <summary>
/// One stepped option: the settings-store key it is kept under (as invariant text), the values it can take in
/// order with the label the options panel shows for each, and the value it starts with.
/// </summary>
public sealed record OptionSpec(string Key, string Caption, OptionGroup Group, string[] Values, string[] Labels, string Default)
{
    /// <summary>The position of the stored value among <see cref="Values"/>; an absent or unknown value reads as the default.</summary>
    public int IndexIn(SettingsStore store)
    {
        int index = Array.IndexOf(Values, store.GetString(Key, Default));
        return index >= 0 ? index : Array.IndexOf(Values, Default);
    }

    public string ValueIn(SettingsStore store) => Values[IndexIn(store)];

    public float NumberIn(SettingsStore store) => float.Parse(ValueIn(store), NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>A rebindable control: the key that drives it first, beside any fixed extra keys (the arrows, the gamepad).</summary>
public sealed record KeyOption(string Key, string Caption, Key Default, Func<ControlBindings, List<Key>> Keys);

/// <summary>
/// The options a PC player expects, kept in the settings store and put into effect at once: the controls (keys,
/// mouse, gamepad dead zone, on-screen controls), the volumes and the video (window mode, resolution, vertical
/// sync, frame cap, field of view, heads-up display size, team colours). <see cref="Apply"/> pushes a group into
/// the engine; scenes read the field of view, the display size and the team colours when they are built.
/// </summary>
public static class GameOptions
{
    public const string StateName = "options";

    public static readonly OptionSpec OnScreenControls = new("OptionTouchControls", "TOUCH CONTROLS", OptionGroup.Controls, ["touch", "always"], ["ON TOUCH", "ALWAYS"], "touch");
    public static readonly OptionSpec MouseSensitivity = Numbers("OptionMouseSensitivity", "MOUSE SENSITIVITY", OptionGroup.Controls, ["0.25", "0.5", "0.75", "1", "1.25", "1.5", "2", "2.5", "3"], "1", "x");
    public static readonly OptionSpec InvertMouse = OnOff("OptionInvertMouse", "INVERT MOUSE Y", OptionGroup.Controls, on: false);
    public static readonly OptionSpec DeadZone = Numbers("OptionDeadZone", "GAMEPAD DEAD ZONE", OptionGroup.Controls, ["0.05", "0.1", "0.15", "0.2", "0.25", "0.3", "0.4"], "0.15", "");
    public static readonly OptionSpec MasterVolume = Volume("OptionMasterVolume", "MASTER VOLUME");
    public static readonly OptionSpec MusicVolume = Volume("OptionMusicVolume", "MUSIC VOLUME");
    public static readonly OptionSpec EffectsVolume = Volume("OptionEffectsVolume", "EFFECTS VOLUME");
    public static readonly OptionSpec Window = new("OptionWindowMode", "WINDOW MODE", OptionGroup.Video, ["windowed", "borderless", "fullscreen"], ["WINDOWED", "BORDERLESS", "FULL SCREEN"], "windowed");
    public static readonly OptionSpec Resolution = new("OptionResolution", "RESOLUTION", OptionGroup.Video, Resolutions, Resolutions, "1280x720");
    public static readonly OptionSpec VSync = OnOff("OptionVSync", "VERTICAL SYNC", OptionGroup.Video, on: true);
    public static readonly OptionSpec FrameCap = new("OptionFrameCap", "FRAME RATE CAP", OptionGroup.Video, ["0", "30", "60", "120", "144", "240"], ["MONITOR", "30", "60", "120", "144", "240"], "0");
    public static readonly OptionSpec FieldOfView = Numbers("OptionFieldOfView", "FIELD OF VIEW", OptionGroup.Video, ["50", "55", "60", "65", "70", "75", "80", "90"], "60", "°");
    public static readonly OptionSpec HudScale = new("OptionHudScale", "HUD SIZE", OptionGroup.Video, ["0.75", "0.9", "1", "1.1", "1.25", "1.5"], ["75%", "90%", "100%", "110%", "125%", "150%"], "1");
    public static readonly OptionSpec TeamPalette = new("OptionTeamPalette", "TEAM COLOURS", OptionGroup.Video, ["standard", "colourblind"], ["STANDARD", "COLOUR-BLIND"], "standard");

    /// <summary>The stepped options in the order the options panel lists them.</summary>
    public static readonly OptionSpec[] All = [OnScreenControls, MouseSensitivity, InvertMouse, DeadZone, MasterVolume, MusicVolume, EffectsVolume, Window, Resolution, VSync, FrameCap, FieldOfView, HudScale, TeamPalette];

    /// <summary>The rebindable keys; the arrows keep moving and the gamepad keeps its buttons whatever is chosen here.</summary>
    public static readonly KeyOption[] Keys =
    [
        new("KeyMoveUp", "MOVE UP", Key.W, b => b.MoveUp),
        new("KeyMoveDown", "MOVE DOWN", Key.S, b => b.MoveDown),
        new("KeyMoveLeft", "MOVE LEFT", Key.A, b => b.MoveLeft),
        new("KeyMoveRight", "MOVE RIGHT", Key.D, b => b.MoveRight),
        new("KeyWeapon", "NEXT WEAPON", Key.Q, b => b.Action1.Keys),
        new("KeyGrenade", "GRENADE", Key.G, b => b.Action2.Keys),
        new("KeyReload", "RELOAD", Key.R, b => b.Action3.Keys),
        new("KeyZoom", "SNIPER ZOOM", Key.Z, b => b.Action4.Keys),
    ];

    private static string[] Resolutions => ["1024x576", "1280x720", "1366x768", "1600x900", "1920x1080", "2560x1440"];

    /// <summary>Puts every group into effect and adds the options to the state summary; called once a world exists.</summary>
    public static void Start(World world)
    {
        Apply(world, OptionGroup.Controls);
        Apply(world, OptionGroup.Audio);
        world.AddStateSection(StateName, json => Write(world, json));
    }

    /// <summary>Puts one group of options into effect at once.</summary>
    public static void Apply(World world, OptionGroup group)
    {
        var store = world.Store;
        switch (group)
        {
            case OptionGroup.Controls:
                var input = world.Input;
                input.MouseSensitivity = MouseSensitivity.NumberIn(store);
                input.InvertMouseY = InvertMouse.ValueIn(store) == "on";
                input.GamepadDeadZone = DeadZone.NumberIn(store);
                var touch = TouchInput.Of(world);
                touch.Display = OnScreenControls.ValueIn(store) == "always" ? Engine.TouchControls.OnScreenControls.Always : Engine.TouchControls.OnScreenControls.WhenTouched;
                foreach (var option in Keys)
                {
                    var keys = option.Keys(touch.Bindings);
                    var key = BoundKey(store, option);
                    if (keys.Count == 0)
                    {
                        keys.Add(key);
                    }
                    else
                    {
                        keys[0] = key;
                    }
                }

                break;
            case OptionGroup.Audio:
                var audio = AudioSystem.Of(world);
                audio.MasterVolume = MasterVolume.NumberIn(store);
                audio.MusicVolume = MusicVolume.NumberIn(store);
                audio.EffectsVolume = EffectsVolume.NumberIn(store);
                break;
            case OptionGroup.Video:
                world.Display?.Apply(Display(store));
                break;
        }
    }

    /// <summary>The saved video settings of the window.</summary>
    public static DisplaySettings Display(SettingsStore store)
    {
        var mode = Window.IndexIn(store) switch
        {
            1 => WindowMode.Borderless,
            2 => WindowMode.Fullscreen,
            _ => WindowMode.Windowed,
        };
        var size = Resolution.ValueIn(store).Split('x');
        return new DisplaySettings(
            mode,
            int.Parse(size[0], CultureInfo.InvariantCulture),
            int.Parse(size[1], CultureInfo.InvariantCulture),
            VSync.ValueIn(store) == "on",
            (int)FrameCap.NumberIn(store));
    }

    /// <summary>The key chosen for a control; an absent or unknown name reads as its default.</summary>
    public static Key BoundKey(SettingsStore store, KeyOption option) =>
        Enum.TryParse<Key>(store.GetString(option.Key, ""), out var key) && Enum.IsDefined(key) && key != Key.None ? key : option.Default;

    /// <summary>The other controls bound to the same key as <paramref name="option"/>.</summary>
    public static int Conflicts(SettingsStore store, KeyOption option)
    {
        var key = BoundKey(store, option);
        int count = 0;
        foreach (var other in Keys)
        {
            if (other != option && BoundKey(store, other) == key)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Puts every key back to its default.</summary>
    public static void ResetKeys(SettingsStore store)
    {
        foreach (var option in Keys)
        {
            store.DeleteKey(option.Key);
        }
    }

    /// <summary>Whether the colour-blind-safe team colours (blue against orange) are chosen.</summary>
    public static bool ColourBlindTeams(SettingsStore store) => TeamPalette.ValueIn(store) == "colourblind";

    private static void Write(World world, Utf8JsonWriter json)
    {
        var store = world.Store;
        json.WriteStartObject();
        json.WriteStartObject("saved");
        foreach (var option in All)
        {
            json.WriteString(option.Key, option.ValueIn(store));
        }

        foreach (var option in Keys)
        {
            json.WriteString(option.Key, BoundKey(store, option).ToString());
        }

        json.WriteEndObject();
        json.WriteStartObject("applied");
        var input = world.Input;
        var touch = TouchInput.Of(world);
        json.WriteString("onScreenControls", touch.Display.ToString());
        json.WriteBoolean("onScreenControlsShown", touch.ControlsShown);
        json.WriteNumber("mouseSensitivity", input.MouseSensitivity);
        json.WriteBoolean("invertMouseY", input.InvertMouseY);
        json.WriteNumber("gamepadDeadZone", input.GamepadDeadZone);
        json.WriteString("moveUpKey", touch.Bindings.MoveUp.Count > 0 ? touch.Bindings.MoveUp[0].ToString() : "");
        json.WriteString("grenadeKey", touch.Bindings.Action2.Keys.Count > 0 ? touch.Bindings.Action2.Keys[0].ToString() : "");
        var audio = AudioSystem.Of(world);
        json.WriteNumber("masterVolume", audio.MasterVolume);
        json.WriteNumber("musicVolume", audio.MusicVolume);
        json.WriteNumber("effectsVolume", audio.EffectsVolume);
        json.WriteNumber("screenWidth", input.ScreenWidth);
        json.WriteNumber("screenHeight", input.ScreenHeight);
        if (world.Display is { } display)
        {
            var current = display.Current;
            json.WriteString("windowMode", current.Mode.ToString());
            json.WriteBoolean("vsync", current.VSync);
            json.WriteNumber("frameCap", current.FrameCap);
        }

        if (world.GetSystem<Engine.Rendering.RenderingSystem>()?.MainCamera is { } camera)
        {
            json.WriteNumber("fieldOfView", camera.FieldOfView);
        }

        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static OptionSpec Numbers(string key, string caption, OptionGroup group, string[] values, string initial, string unit) =>
        new(key, caption, group, values, [.. values.Select(v => v + unit)], initial);

    private static OptionSpec OnOff(string key, string caption, OptionGroup group, bool on) =>
        new(key, caption, group, ["off", "on"], ["OFF", "ON"], on ? "on" : "off");

    private static OptionSpec Volume(string key, string caption)
    {
        string[] values = [.. Enumerable.Range(0, 11).Select(i => (i / 10f).ToString(CultureInfo.InvariantCulture))];
        return new(key, caption, OptionGroup.Audio, values, [.. Enumerable.Range(0, 11).Select(i => $"{i * 10}%")], "1");
    }
}
