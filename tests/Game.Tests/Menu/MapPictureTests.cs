/*
 * Checks how the map cards of the menu get pictures drawn from the levels themselves. The menu
 * queues requests in SceneSnapshots, and a window would take each one, draw it and call its
 * callback; here the test plays the window's part by filling the pixels itself. The card then
 * shows the drawing at half its size in each direction.
 */
using System.Numerics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Scenes;

namespace FrontierSiege.Game.Tests.MenuScene;

[Collection(MenuCollection.Name)]
public class MapPictureTests
{
    private static List<Image> Pictures(MenuFixture menu) =>
        menu.Panel("MapSelectionUI").GetComponent<MapPictures>()!.pictures;

    [Fact]
    public void Without_a_window_the_map_cards_keep_their_pictures_and_no_place_is_built()
    {
        var menu = new MenuFixture();
        var before = Pictures(menu).Select(p => p.Texture).ToList();
        menu.Show("MapSelectionUI");
        menu.Frames(5);

        // Available was left unset, as without a window, so opening the panel must queue nothing.
        Assert.False(SceneSnapshots.Of(menu.World).TryTake(out _));
        Assert.Equal(before, Pictures(menu).Select(p => p.Texture));
    }

    [Fact]
    public void Once_the_panel_opens_each_map_is_drawn_one_a_frame_and_its_card_shows_the_picture_halved()
    {
        var menu = new MenuFixture();
        var snapshots = SceneSnapshots.Of(menu.World);
        snapshots.Available = true;
        menu.Frames(3);
        Assert.False(snapshots.TryTake(out _), "nothing is drawn before the map panel opens");

        menu.Show("MapSelectionUI");
        var requests = new List<SnapshotRequest>();
        // Two frames more than there are maps, so that a surplus request would be caught by the
        // count below.
        for (int frame = 0; frame < LevelScenes.Maps.Count + 2; frame++)
        {
            menu.Frames(1);
            int taken = 0;
            while (snapshots.TryTake(out var request))
            {
                requests.Add(request);
                taken++;
            }

            // At most one request a frame, which spreads the work of building the levels.
            Assert.InRange(taken, 0, 1);
        }

        Assert.Equal(LevelScenes.Maps.Count, requests.Count);
        for (int map = 0; map < requests.Count; map++)
        {
            var (camera, target, done) = requests[map];
            // Each map is built in a world of its own, so the running menu is not disturbed.
            Assert.NotSame(menu.World, camera.World);
            Assert.Equal((MapPictures.Width * 2, MapPictures.Height * 2), (target.Width, target.Height));

            // The base and the middle of the map lie in the picture, above the card's caption strip.
            camera.World.Input.ScreenSize = new Vector2(target.Width, target.Height);
            foreach (var spot in new[] { LevelScenes.Maps[map].BasePosition, Vector3.Zero })
            {
                var seen = camera.WorldToScreenPoint(spot);
                Assert.True(seen.Z > 0f && seen.X > 0f && seen.X < target.Width && seen.Y > 0f && seen.Y < target.Height * 0.72f, $"map {map + 1}: {spot} shows at {seen}");
            }

            var pixels = target.Pixels;
            for (int i = 0; i < pixels.Length; i++)
            {
                // Rows alternate between two colours, so averaging any two neighbouring rows gives
                // (200 + 100) / 2 = 150 and (100 + 50) / 2 = 75. Merely skipping rows would leave
                // 200 or 100 and fail.
                pixels[i] = (i / target.Width) % 2 == 0 ? new Color32(200, 100, 0) : new Color32(100, 50, 0);
            }

            // Tells the menu that the pixels are ready; the card's texture is read only after
            // this.
            done();
            var shown = Pictures(menu)[map].Texture!;
            Assert.Equal((MapPictures.Width, MapPictures.Height), (shown.Width, shown.Height));
            Assert.All(shown.Pixels, p => Assert.Equal(new Color32(150, 75, 0), p));
        }
    }
}
