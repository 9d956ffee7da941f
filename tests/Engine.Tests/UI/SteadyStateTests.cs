/*
 * Measures that a running UI stops allocating once it has warmed up. The test fills a world with
 * canvas controls, touch controls and an overlay menu, then feeds the same cyclic input for 64
 * unmeasured frames and 256 measured ones. OverlayMenu makes its overlay calls from within the
 * world's own frame, so their cost falls into the same measurement.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.UI;

public class SteadyStateTests
{
    private sealed class OverlayMenu : Component
    {
        private static readonly string[] Choices = ["Normal", "Follow"];
        /// <summary>
        /// Kept between frames because the overlay controls hold no value here: each call takes the
        /// current one and returns the new one.
        /// </summary>
        private float damping = 3f;
        private int choice;

        protected override void OnOverlay()
        {
            var overlay = UiSystem.Of(World).Overlay;
            // Placed from the bottom edge: with a height of 720 the group starts at y 550. The
            // rectangles that follow are relative to the group.
            overlay.BeginGroup(new Rect(10, overlay.Height - 170, 240, 160));
            overlay.Box(new Rect(0, 0, 240, 160));
            choice = overlay.SelectionGrid(new Rect(10, 10, 220, 40), choice, Choices, 1);
            overlay.Label(new Rect(10, 60, 230, 20), "- Zoom using mouse wheel and a long line that wraps.");
            damping = overlay.HorizontalSlider(new Rect(10, 110, 100, 30), damping, 0.5f, 20f);
            overlay.Button(new Rect(120, 110, 100, 30), "Reset");
            overlay.EndGroup();
        }
    }

    [Fact]
    public void A_running_hud_with_touch_controls_and_an_overlay_allocates_nothing_per_frame()
    {
        var ui = new UiFixture();
        var hud = ui.Root.AddPanel("HUD", UiLayout.StretchTop(80), new Color(0, 0, 0, 0.5f));
        hud.SceneObject.AddLabel("timer", UiLayout.Anchored(Anchor.Left, new(20, 0), new(200, 40)), "00:42", 28, TextAlign.Left).ShadowColor = Color.Black;
        hud.SceneObject.AddButton("GetPause", UiLayout.Anchored(Anchor.Right, new(-20, 0), new(60, 60)), "II");
        ui.Root.AddSlider("hitbar", UiLayout.Anchored(Anchor.Top, new(0, 90), new(300, 20)), 0, 100, 60).Interactable = false;
        ui.Root.AddInputField("Name", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new(300, 40)), "Your name");
        TouchLayout.Create(ui.Root);
        ui.World.CreateObject("menu").AddComponent<OverlayMenu>();
        var touch = TouchInput.Of(ui.World);

        // Fed directly rather than through a lambda, which would allocate a closure per frame itself.
        void Frame(int i)
        {
            var input = ui.Input;
            input.BeginFrame();
            // W changes every 8 frames and the button every 16, so W is down in frames 8 to 15 and
            // the button in 16 to 31. The warm-up thus goes through two full button cycles of
            // press, hold and release.
            input.SetKey(Key.W, (i & 8) != 0);
            input.SetMousePosition(new Vector2(170 + (i % 40), 560));
            input.SetMouseButton(MouseButton.Left, (i & 16) != 0);
            ui.World.RunFrame(UiFixture.FrameSeconds);
        }

        // One-time costs such as JIT compilation must fall in these frames, or they would count
        // against the measured ones.
        for (int i = 0; i < 64; i++)
        {
            Frame(i);
        }

        float sum = 0;
        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 256; i++)
            {
                Frame(i);
                sum += touch.MovementStick.X + ui.Ui.DrawList.Commands.Count;
            }
        });

        // Without stick movement and draw commands the sum would stay zero, so an idle UI fails
        // here instead of passing as free of allocations.
        Assert.True(sum > 0);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 256 frames");
    }
}
