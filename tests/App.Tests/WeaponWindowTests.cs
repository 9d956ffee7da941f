using System.Text.Json;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>
/// The player fires every weapon at the shipping containers and crates ahead in the first level, in a window: tracers,
/// muzzle flashes, bullet marks and the ammunition text must show, and the state must hold the counts the
/// script's trigger pulls leave.
/// </summary>
public sealed class WeaponWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(6);

    // Where the weapon's muzzle and the tracers leaving it are drawn, and the crates and container the shots strike.
    private static readonly (int X, int Y, int Width, int Height) Muzzle = (600, 290, 90, 85);
    private static readonly (int X, int Y, int Width, int Height) Target = (612, 268, 136, 58);

    /// <summary>
    /// Play begins at frame 320. Each weapon fires while the left button is held on the scene; Q takes the next.
    /// Rifle: held 3.8 s, it fires its 30, reloads 30 from its full stash of 180 in 1.6 s and is let go while reloading.
    /// SMG: held 0.8 s, two bursts of three. Shotgun: two pulls, one shell each. Sniper and launcher: one pull
    /// each (the launcher reloads its one rocket). Gatling: held 1.5 s, half of it spinning up. No enemy soldier
    /// comes: the run removes the spawn manager before the start, so that nothing kills the player mid-script.
    /// The cursor is held above the containers, straight up the screen from the soldier as they are, so that the
    /// crosshair drawn on it stays clear of the muzzle the run looks at.
    /// </summary>
    private static string Script(TempFolder folder) => $"""
        at 5 destroy SpwanerManager
        at 10 press OnStart
        at 329 screenshot {folder.File("before.png")}
        at 330 mouse 640 250
        at 332 button left down
        at 380 screenshot {folder.File("rifle.png")}
        at 560 button left up
        at 640 key Q down
        at 641 key Q up
        at 650 button left down
        at 656 screenshot {folder.File("smg.png")}
        at 698 button left up
        at 740 key Q down
        at 741 key Q up
        at 750 button left down
        at 755 screenshot {folder.File("shotgun.png")}
        at 780 button left up
        at 820 button left down
        at 850 button left up
        at 880 key Q down
        at 881 key Q up
        at 890 button left down
        at 893 screenshot {folder.File("sniper.png")}
        at 900 button left up
        at 905 screenshot {folder.File("marks.png")}
        at 906 state {folder.File("marks.json")}
        at 940 key Q down
        at 941 key Q up
        at 950 button left down
        at 958 button left up
        at 985 screenshot {folder.File("launcher.png")}
        at 1120 key Q down
        at 1121 key Q up
        at 1130 button left down
        at 1200 screenshot {folder.File("gatling.png")}
        at 1220 button left up
        at 1240 state {folder.File("state.json")}
        at 1242 screenshot {folder.File("after.png")}
        at 1244 quit
        """;

    [SkippableFact]
    public void The_player_fires_every_weapon_at_the_containers()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        UnlockEveryWeapon(folder.File("data"));
        File.WriteAllText(folder.File("run.txt"), Script(folder));

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"), "--scene", "Level_1_1");
        Assert.True(exit == 0, errors);

        using var state = JsonDocument.Parse(File.ReadAllText(folder.File("state.json")));
        var weapons = state.RootElement.GetProperty("weapons").EnumerateArray()
            .ToDictionary(w => w.GetProperty("weapon").GetString()!, w => (Clip: w.GetProperty("clipLeft").GetInt32(), Stash: w.GetProperty("ammoStash").GetInt32()));
        Assert.Equal((30, 150), weapons["rifle"]);
        Assert.Equal((30, 108), weapons["smg"]);
        Assert.Equal((6, 32), weapons["shotgun"]);
        Assert.Equal((4, 20), weapons["sniper"]);
        Assert.Equal((1, 5), weapons["launcher"]);
        // A gatling shot starts every three or four frames (its 0.05 s counts down in whole physics steps) over
        // the 90 frames held, and each fires after the half-second spin-up.
        Assert.InRange(weapons["gatling"].Clip, 170, 180);
        Assert.Equal(400, weapons["gatling"].Stash);
        var texts = state.RootElement.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString()).ToList();
        Assert.Contains($"{weapons["gatling"].Clip}/200\n\t400/800", texts);

        var before = PngImage.Load(folder.File("before.png"));
        var after = PngImage.Load(folder.File("after.png"));
        int resting = Glow(before, Muzzle);
        foreach (var shot in new[] { "rifle", "smg", "sniper", "gatling" })
        {
            int glow = Glow(PngImage.Load(folder.File(shot + ".png")), Muzzle) - resting;
            Assert.True(glow >= 30, $"{shot}: only {glow} more flash and tracer pixels at the muzzle than before firing");
        }

        using var marked = JsonDocument.Parse(File.ReadAllText(folder.File("marks.json")));
        int decals = marked.RootElement.GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("name").GetString()!.StartsWith("BulletMark ", StringComparison.Ordinal));
        Assert.True(decals >= 30, $"only {decals} bullet marks on the containers and crates");
        int holes = Dark(PngImage.Load(folder.File("marks.png")), Target) - Dark(before, Target);
        Assert.True(holes >= 25, $"only {holes} more dark pixels on the container after the shots");
        Assert.True(Bright(after, (560, 620, 160, 70)) > 150, "the ammunition text is not drawn");
    }

    private static void UnlockEveryWeapon(string dataDirectory)
    {
        using var store = SettingsStore.Open(dataDirectory, new Log());
        for (int i = 0; i < 6; i++)
        {
            store.SetInt("Unlockweapons" + i, 1);
        }
    }

    private static int Glow(PngImage image, (int X, int Y, int Width, int Height) area) =>
        image.Count(area.X, area.Y, area.Width, area.Height, p => p.R > 200 && p.G > 170 && p.B < 190);

    private static int Dark(PngImage image, (int X, int Y, int Width, int Height) area) =>
        image.Count(area.X, area.Y, area.Width, area.Height, p => p.R < 45 && p.G < 50 && p.B < 60);

    private static int Bright(PngImage image, (int X, int Y, int Width, int Height) area) =>
        image.Count(area.X, area.Y, area.Width, area.Height, p => p.R > 200 && p.G > 200 && p.B > 200);
}
