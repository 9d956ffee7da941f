/*
 * Covers the parts of the menu around its main flow: links and sharing, button and container
 * animations, sound switches, music, notices, the loading overlay and the fade. Most tests load
 * the real menu through MenuFixture, press a button by name, run some time and look at the scene
 * objects, the store or the log. Several components are reached through static instances, which a
 * scene load replaces, so they are read again after a reload. TestClipboard and Near, at the end,
 * support the sharing and sliding tests.
 */
using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Tests.MenuScene;

[Collection(MenuCollection.Name)]
public class MenuExtrasTests
{
    /// <summary>
    /// Spaces around an address are tolerated. A bare path such as /usr/bin/xterm can pass as an
    /// absolute file address on Unix, so the scheme has to be checked as well. A scheme without a
    /// host is refused too.
    /// </summary>
    [Theory]
    [InlineData("https://frontier-siege.example/privacy", true)]
    [InlineData("  http://example.org/a?b=c  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_links_are_opened(string? address, bool openable) =>
        Assert.Equal(openable, LinkOpener.TryGetOpenable(address, out _));

    [Fact]
    public void A_refused_link_is_reported_and_not_opened()
    {
        var log = new Log();
        Assert.False(LinkOpener.Open("file:///etc/passwd", log));
        Assert.Contains(log.Recent(), l => l.Level == LogLevel.Warning && l.Text.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_link_addresses_are_all_openable()
    {
        // The addresses are read from the component in the loaded scene, so the values checked are
        // those the menu's buttons would use.
        var links = new MenuFixture().World.FindAll<SquinesAnimation>().Single();
        Assert.All(new[] { links.privacyPolicyLink, links.webSiteLink, links.socialPageLink, links.storeListingLink }, a => Assert.True(LinkOpener.TryGetOpenable(a, out _), a));
    }

    [Fact]
    public void Sharing_copies_the_share_text_to_the_clipboard_and_says_so()
    {
        var menu = new MenuFixture();
        var clipboard = new TestClipboard();
        // Set after the menu has loaded, so sharing has to look up the world's clipboard at the
        // time of the press.
        menu.World.Clipboard = clipboard;

        menu.Press("ShareClick");

        Assert.Equal("Install The Awesome Shooting Game\n" + MenuLinks.StoreListing, clipboard.Text);
        Assert.Equal(ShareSheet.Copied, ScreenNotice.Current!.text!.Text);
        Assert.True(ScreenNotice.Current.panel!.ActiveSelf);
        // The notice takes itself down; three seconds are enough for it to be gone.
        menu.Run(3);
        Assert.False(ScreenNotice.Current.panel.ActiveSelf);
    }

    [Fact]
    public void Sharing_without_a_clipboard_says_it_failed_and_warns()
    {
        var menu = new MenuFixture();
        // No clipboard was given to the world, so the copy fails. The player sees the same message
        // that the log records as a warning.
        menu.Press("ShareClick");
        Assert.Equal(ShareSheet.NotCopied, ScreenNotice.Current!.text!.Text);
        Assert.Contains(menu.World.Log.Recent(), l => l.Level == LogLevel.Warning && l.Text.Contains(ShareSheet.NotCopied, StringComparison.Ordinal));
    }

    [Fact]
    public void The_links_slide_out_and_back_to_where_they_started_leaving_only_the_show_button()
    {
        var menu = new MenuFixture();
        var links = menu.World.FindAll<SquinesAnimation>().Single();
        var buttons = new[] { links.privecypolicy!, links.website!, links.fb! };
        // Positions are taken before the first press, as both the slide out and the return are
        // measured against them.
        var start = buttons.Select(b => b.GetComponent<UiRect>()!.AnchoredPosition.X).ToArray();

        menu.Press("Action_ShowMenu");
        menu.Frames(1);
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
        menu.Run(0.7);
        // The buttons fan out: the first moves by one slideStep, the second by two and the third
        // by three.
        Assert.Equal(start.Select((x, i) => x + ((i + 1) * links.slideStep)), buttons.Select(b => b.GetComponent<UiRect>()!.AnchoredPosition.X), new Near());
        Assert.Equal((false, true), (links.show!.ActiveSelf, links.hide!.ActiveSelf));

        menu.Press("Action_HideMenu");
        menu.Run(0.3);
        // On the way back the buttons go off one after another. After 0.3 s only the first is off,
        // and after 0.7 s all three are off and home.
        Assert.Equal([false, true, true], buttons.Select(b => b.ActiveSelf));
        menu.Run(0.4);
        Assert.Equal(start, buttons.Select(b => b.GetComponent<UiRect>()!.AnchoredPosition.X), new Near());
        // The order is the three links, then show, then hide, so only the show button is left on.
        Assert.Equal([false, false, false, true, false], buttons.Append(links.show).Append(links.hide).Select(b => b.ActiveSelf));
    }

    /// <summary>
    /// The single-player and quit names are actions of the menu as well, yet through this component
    /// they must leave the main panel on and the game running.
    /// </summary>
    [Theory]
    [InlineData("Action_Multiplayer", "MultplayerCharacterUI")]
    [InlineData("Action_SinglePLayer", "MainMenuUI")]
    [InlineData("GetQuit", "MainMenuUI")]
    public void The_button_animation_forwards_only_the_multiplayer_choice(string method, string panels)
    {
        var menu = new MenuFixture();
        menu.World.FindAll<UIAnimation>().Single().Action_Method(method);
        Assert.Equal(panels, menu.ActivePanels);
        Assert.False(menu.World.QuitRequested);
    }

    [Fact]
    public void The_punch_swings_the_scale_and_settles_back()
    {
        var menu = new MenuFixture();
        var button = menu.World.Find("GetOption")!;
        menu.Press("GetOption");
        // Three frames are 0.05 s, which lands in the middle of the swing.
        menu.Frames(3);
        Assert.NotEqual(Vector3.One, button.Transform.LocalScale);
        menu.Run(0.2);
        // Compared without tolerance, so the animation has to end by setting the scale to exactly
        // one. A small remainder would add up over many presses.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void The_container_sinks_rises_and_with_no_hold_sinks_again_and_a_new_position_starts_a_sink_at_once()
    {
        var world = new World();
        var crate = world.CreateObject("crate");
        crate.Transform.Position = new Vector3(0f, 5f, 0f);
        var motion = crate.AddComponent<ContainerAnimation>();
        var phases = new List<int>();
        // Thirty seconds in frames of 1/60 s, noting a phase only when it differs from the last
        // one noted. The list therefore holds the order of phases and not their lengths.
        for (int i = 0; i < 60 * 30; i++)
        {
            world.RunFrame(1.0 / 60.0);
            if (phases.Count == 0 || phases[^1] != motion.ab)
            {
                phases.Add(motion.ab);
            }
        }

        Assert.Equal([ContainerAnimation.Sinking, ContainerAnimation.Rising, ContainerAnimation.Rested, ContainerAnimation.Sinking], phases.Take(4));
        // The container sinks by 3: from 5 to 2 here, and from 9 to 6 after the new position
        // below.
        Assert.Equal(2f, motion.endPositionY, 3);

        // Put at rest first, so that the sink seen afterwards can only come from the message.
        motion.ab = ContainerAnimation.Rested;
        crate.Transform.Position = new Vector3(4f, 9f, 1f);
        world.Messages.Send(crate, "NewPosition", MessageReceiver.Required);
        Assert.Equal((ContainerAnimation.Sinking, 9f, 6f), (motion.ab, motion.startPosY, motion.endPositionY));
        Assert.True(world.Log.Contains("Message Successfully Sent"));
    }

    [Fact]
    public void The_sound_switches_start_on_store_the_choice_mute_their_source_and_keep_it_after_a_reload()
    {
        var menu = new MenuFixture();
        var click = AudioOnOff.onoff!;
        Assert.False(click.Mute || BgMusicOnOff.onoff!.Mute);
        Assert.Same(GameUi.SwitchOn, menu.Menu.AudioOn!.Texture);

        menu.Show("OptionUI");
        menu.Press("AudioOff");
        menu.Press("MusicOff");
        // A stored 1 means switched off; with nothing stored both sources started unmuted.
        Assert.Equal((1, 1), (menu.World.Store.GetInt(SavedProgress.Audio), menu.World.Store.GetInt(SavedProgress.Music)));
        Assert.True(click.Mute && BgMusicOnOff.onoff!.Mute);
        // Each choice has its own picture, and the lit one marks the choice in force, so after
        // switching off it is AudioOff that shows SwitchOn.
        Assert.Same(GameUi.SwitchOn, menu.Menu.AudioOff!.Texture);
        Assert.Same(GameUi.SwitchOff, menu.Menu.AudioOn.Texture);

        // The reload makes new sources and switches, which have to take their state from the
        // store. The statics are read again for that reason.
        menu.World.Scenes.LoadNow("MainMenu");
        menu.Frames(1);
        Assert.True(AudioOnOff.onoff!.Mute && BgMusicOnOff.onoff!.Mute);
        Assert.Same(GameUi.SwitchOn, MainMenu.instant!.MusicOff!.Texture);

        // A value other than 0 and 1 is stored as given, and the source stays muted.
        menu.World.FindAll<SoundHanadler>().Single().Action_AudioFx(2);
        Assert.Equal(2, menu.World.Store.GetInt(SavedProgress.Audio));
        Assert.True(AudioOnOff.onoff.Mute);
    }

    [Fact]
    public void The_menu_music_loops_once_it_is_made_and_the_menu_runs_on_meanwhile()
    {
        // The first menu of a process synthesizes its music on a worker thread while the menu's frames go on.
        var menu = new MenuFixture();
        var music = menu.World.Find("MenuMusic")!.GetComponent<AudioSource>()!;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The wait is in real time because the worker thread does not follow the world's frames.
        // The limit of 30 s makes a clip that never arrives fail the test instead of hanging it.
        while (music.Clip is null && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            menu.Frames(1);
            Thread.Sleep(1);
        }

        // One more frame lets the menu start a clip that arrived during the last one.
        menu.Frames(1);
        Assert.Same(ContentLibrary.Shared.Sounds.Get(SoundId.MenuMusic), music.Clip);
        Assert.True(music.IsPlaying && music.Loop, "the menu music should be playing in a loop");
    }

    [Fact]
    public void Coming_back_from_the_background_shows_please_wait_once()
    {
        var menu = new MenuFixture();
        menu.World.NotifyApplicationPause(true);
        // Going into the background shows nothing yet; the notice belongs to the return.
        Assert.False(ScreenNotice.Current!.panel!.ActiveSelf);
        menu.World.NotifyApplicationPause(false);
        Assert.Equal((true, "Please Wait..."), (ScreenNotice.Current.panel.ActiveSelf, ScreenNotice.Current.text!.Text));
    }

    [Fact]
    public void The_loading_overlay_shows_when_a_level_is_asked_for_and_hides_in_its_first_frame_there()
    {
        var menu = new MenuFixture();
        // An empty level is enough here, since only the change of scene matters.
        menu.World.Scenes.Register("Level_1", _ => { });
        menu.Menu.LevelOpenMultplayer();
        menu.Frames(1);

        Assert.Equal("Level_1", menu.World.Scenes.ActiveSceneName);
        var overlay = dontdestoryload.instant!;
        // The overlay has to outlive the menu's scene to cover the change, and it turns itself off
        // one frame later.
        Assert.True(overlay.SceneObject.ActiveSelf && !overlay.IsDestroyed);
        menu.Frames(1);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_fade_starts_opaque_and_clears_at_its_speed()
    {
        var menu = new MenuFixture();
        var fade = menu.World.FindAll<Fading>().Single();
        menu.Run(0.5);
        // From 1 the value falls to about 0.6 in half a second, roughly 0.8 a second. After
        // another second it would be below zero, so the check for exactly 0 shows that it is
        // clamped.
        Assert.InRange(fade.alpha, 0.55f, 0.62f);
        menu.Run(1);
        Assert.Equal(0f, fade.alpha);
        Assert.Equal(fade.fadeSpeed, fade.BeginFade(1f));
    }

    private sealed class TestClipboard : IClipboard
    {
        public string? Text { get; private set; }

        /// <summary>
        /// Returning true reports success, which is what makes sharing say that the text was
        /// copied.
        /// </summary>
        public bool SetText(string text)
        {
            Text = text;
            return true;
        }
    }

    /// <summary>
    /// Positions reached by adding up frame steps carry rounding errors, so they are compared to
    /// within 0.01.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 0.01f;

        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
