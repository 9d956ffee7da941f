/*
 * Checks that stored options reach the systems they control: touch display, mouse, gamepad, music
 * volume and key bindings. Build starts the options on a bare world with an in-scene OptionsPanel;
 * the tests then change settings through the panel or the store and read the effect from the live
 * systems.
 */
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Tests.Services;

public class GameOptionsTests
{
    /// <summary>
    /// Options are applied to the world before the panel exists, and one frame runs so that the
    /// panel is part of a stepped world when a test uses it.
    /// </summary>
    private static (World World, OptionsPanel Panel) Build()
    {
        var world = new World();
        GameOptions.Start(world);
        var panel = world.CreateObject("Options").AddComponent<OptionsPanel>();
        world.RunFrame(1.0 / 60.0);
        return (world, panel);
    }

    [Fact]
    public void A_fresh_store_reads_the_defaults_and_applies_them()
    {
        var (world, _) = Build();

        Assert.Equal(OnScreenControls.WhenTouched, TouchInput.Of(world).Display);
        Assert.Equal(1f, world.Input.MouseSensitivity);
        Assert.Equal(0.15f, world.Input.GamepadDeadZone);
        Assert.Equal(1f, AudioSystem.Of(world).MusicVolume);
        Assert.Equal(new DisplaySettings(WindowMode.Windowed, 1280, 720, true, 0), GameOptions.Display(world.Store));
    }

    /// <summary>
    /// "0.33" is a valid number but not an offered volume, so parsing alone is not enough. The same
    /// text is also stored as a key name, which must fall back to W.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("0.33")]
    public void A_stored_value_that_is_not_one_of_the_choices_reads_as_the_default(string stored)
    {
        var (world, _) = Build();
        world.Store.SetString(GameOptions.MusicVolume.Key, stored);
        world.Store.SetString(GameOptions.Keys[0].Key, stored);

        Assert.Equal(1f, GameOptions.MusicVolume.NumberIn(world.Store));
        Assert.Equal(Key.W, GameOptions.BoundKey(world.Store, GameOptions.Keys[0]));
    }

    [Fact]
    public void Stepping_stores_the_choice_stops_at_the_ends_and_takes_effect_at_once()
    {
        var (world, panel) = Build();
        int music = Array.IndexOf(GameOptions.All, GameOptions.MusicVolume);

        // Two steps down from the default 1 land on 0.8.
        panel.Previous(music);
        panel.Previous(music);
        Assert.Equal("0.8", world.Store.GetString(GameOptions.MusicVolume.Key));
        Assert.Equal(0.8f, AudioSystem.Of(world).MusicVolume, 4);

        // Two steps lead back to 1; the third must stay there and not wrap round to the lowest
        // choice.
        panel.Next(music);
        panel.Next(music);
        panel.Next(music);
        Assert.Equal(1f, AudioSystem.Of(world).MusicVolume);

        int touch = Array.IndexOf(GameOptions.All, GameOptions.OnScreenControls);
        panel.Next(touch);
        Assert.Equal(OnScreenControls.Always, TouchInput.Of(world).Display);
    }

    [Fact]
    public void A_rebound_key_drives_its_control_a_shared_key_is_flagged_and_reset_restores_the_defaults()
    {
        var (world, panel) = Build();
        var grenade = GameOptions.Keys[5];
        var weapon = GameOptions.Keys[4];

        // The index is the position in GameOptions.Keys, so 5 is the grenade row read above.
        panel.Listen(5);
        // The input frame is begun before the key goes down, so that RunFrame sees Q as a new
        // press while the panel listens.
        world.Input.BeginFrame();
        world.Input.SetKey(Key.Q, true);
        world.RunFrame(1.0 / 60.0);

        Assert.Equal(Key.Q, GameOptions.BoundKey(world.Store, grenade));
        Assert.Equal(Key.Q, TouchInput.Of(world).Bindings.Action2.Keys[0]);
        // Q is still bound to the weapon row, so each of the two rows counts the other as one
        // conflict.
        Assert.Equal(1, GameOptions.Conflicts(world.Store, grenade));
        Assert.Equal(1, GameOptions.Conflicts(world.Store, weapon));
        // -1 means that no row is waiting for a key.
        Assert.Equal(-1, panel.listening);

        panel.ResetKeys();
        Assert.Equal(Key.G, TouchInput.Of(world).Bindings.Action2.Keys[0]);
        Assert.Equal(0, GameOptions.Conflicts(world.Store, grenade));
    }
}
