using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Match;

/// <summary>
/// What tells the player where a shot goes and that it landed, drawn over the world while the fight runs: a
/// crosshair on the mouse that opens up while firing, a hit marker with a tick at each hit, a larger red marker,
/// "KILL" and a two-note cue at a kill, and a short health bar over each enemy hit in the last seconds. It draws
/// into the UI's draw list in the overlay pass and allocates nothing once running.
/// </summary>
public sealed class AimCues : Component
{
    /// <summary>Seconds (real time) a hit marker shows.</summary>
    public const float HitSeconds = 0.25f;

    /// <summary>Seconds (real time) the kill cue shows.</summary>
    public const float KillSeconds = 0.9f;

    /// <summary>Seconds (game time) an enemy's health bar stays after its last hit.</summary>
    public const float BarSeconds = 3f;

    /// <summary>The health an enemy soldier starts with, the full length of its bar.</summary>
    public const float FullHealth = 100f;

    private const int MaxBars = 12;

    /// <summary>The dark rim around the crosshair's white arms, so they read on snow and sky as on grass.</summary>
    private static readonly Color Outline = new(0f, 0f, 0f, 0.85f);
    private const float BarHeight = 2.2f;

    private static readonly Vector2 BarSize = new(56f, 7f);

    public static AimCues? instant { get => PerWorld.Get<AimCues>(); set => PerWorld.Set(value); }

    /// <summary>The heads-up display: the cues show only while it does and the game runs.</summary>
    public SceneObject? hud;

    public AudioSource? source;
    public AudioClip? hitSound;
    public AudioClip? killSound;

    /// <summary>The enemies' bar colour (red, or orange in the colour-blind-safe palette).</summary>
    public Color enemyColor = Palette.Negative;

    /// <summary>Hits and kills counted in this level, for the state summary.</summary>
    public int hits;
    public int kills;

    private readonly AI?[] bars = new AI?[MaxBars];
    private readonly float[] barUntil = new float[MaxBars];
    private AI? pending;
    private float hitUntil = -1f;
    private float killUntil = -1f;
    private float spread;
    private bool cursorHidden;
    private TouchInput? touch;
    private LocalInputCommands? local;

    /// <summary>This machine's commands, through which the crosshair meets the cursor; found once.</summary>
    private LocalInputCommands Local => local ??= LocalInputCommands.Of(World);

    /// <summary>A shot of the player's landed on <paramref name="soldier"/>; whether it killed shows in this frame's overlay.</summary>
    public void Hit(AI soldier)
    {
        pending = soldier;
    }

    protected override void OnCreated() => instant = this;

    protected override void OnFirstRun() => touch = TouchInput.Of(World);

    protected override void OnDisabled() => ShowCursor();

    protected override void OnDestroyed()
    {
        ShowCursor();
        if (instant == this)
        {
            instant = null;
        }
    }

    protected override void OnOverlay()
    {
        float now = Time.RealTime;
        TakePending(now);
        bool playing = Time.TimeScale > 0f && hud is { ActiveInHierarchy: true };
        var list = UiSystem.Of(World).DrawList;
        float scale = UiSystem.Of(World).Scale;
        if (!playing)
        {
            ShowCursor();
            return;
        }

        DrawBars(list, scale);
        bool firing = touch is { AimStick.IsOn: true };
        spread = Math.Clamp(spread + ((firing ? 4f : -3f) * Time.UnscaledDeltaTime), 0f, 1f);
        if (touch is { ControlsShown: true })
        {
            ShowCursor();
            return;
        }

        HideCursor();
        DrawCrosshair(list, Local.Cursor, scale, now);
    }

    private void TakePending(float now)
    {
        if (pending is not { } soldier)
        {
            return;
        }

        pending = null;
        hits++;
        bool killed = soldier.health <= 0;
        hitUntil = now + HitSeconds;
        if (killed)
        {
            kills++;
            killUntil = now + KillSeconds;
        }

        Play(killed ? killSound : hitSound);
        Remember(soldier, killed);
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null && source is not null && Store.GetInt(Core.SavedProgress.Audio) == 0)
        {
            source.PlayOneShot(clip);
        }
    }

    private void Remember(AI soldier, bool killed)
    {
        int free = -1;
        for (int i = 0; i < MaxBars; i++)
        {
            if (bars[i] == soldier)
            {
                free = i;
                break;
            }

            if (free < 0 && (bars[i] is null || barUntil[i] < Time.Time))
            {
                free = i;
            }
        }

        if (free >= 0)
        {
            bars[free] = killed ? null : soldier;
            barUntil[free] = Time.Time + BarSeconds;
        }
    }

    private void DrawBars(DrawList list, float scale)
    {
        if (World.GetSystem<RenderingSystem>()?.MainCamera is not { } camera)
        {
            return;
        }

        for (int i = 0; i < MaxBars; i++)
        {
            if (bars[i] is not { } soldier)
            {
                continue;
            }

            if (soldier.IsDestroyed || soldier.health <= 0 || barUntil[i] < Time.Time || !soldier.SceneObject.ActiveInHierarchy)
            {
                bars[i] = null;
                continue;
            }

            OverheadBar.Draw(list, camera, soldier.Transform.Position + new Vector3(0f, BarHeight, 0f), BarSize, soldier.health / FullHealth, enemyColor, scale);
        }
    }

    private void DrawCrosshair(DrawList list, Vector2 at, float scale, float now)
    {
        float gap = (6f + (14f * spread)) * scale;
        float length = 9f * scale;
        float thick = 2.5f * scale;
        var color = Palette.Crosshair;
        var shade = Outline;
        Arm(list, new Rect(at.X - gap - length, at.Y - (thick * 0.5f), length, thick), shade, color, scale);
        Arm(list, new Rect(at.X + gap, at.Y - (thick * 0.5f), length, thick), shade, color, scale);
        Arm(list, new Rect(at.X - (thick * 0.5f), at.Y - gap - length, thick, length), shade, color, scale);
        Arm(list, new Rect(at.X - (thick * 0.5f), at.Y + gap, thick, length), shade, color, scale);
        list.Circle(at, 2.6f * scale, shade);
        list.Circle(at, 1.6f * scale, color);

        if (now < hitUntil)
        {
            float t = 1f - ((hitUntil - now) / HitSeconds);
            bool kill = now < killUntil;
            var mark = (kill ? Palette.Negative : Color.White).WithAlpha(1f - (t * 0.6f));
            float radius = gap + length + ((4f + (8f * t)) * scale);
            float width = (kill ? 4f : 2.5f) * scale;
            list.Ring(at, radius, Outline.WithAlpha(mark.A * 0.85f), width + (3f * scale));
            list.Ring(at, radius, mark, width);
        }

        if (now < killUntil)
        {
            float fade = Math.Clamp((killUntil - now) / (KillSeconds * 0.4f), 0f, 1f);
            var box = new Rect(at.X - (80f * scale), at.Y - gap - length - (46f * scale), 160f * scale, 30f * scale);
            list.Text(new Rect(box.X + (2f * scale), box.Y + (2f * scale), box.Width, box.Height), "KILL", 26f * scale, Palette.Shadow.WithAlpha(fade), TextAlign.Center);
            list.Text(box, "KILL", 26f * scale, Palette.Negative.WithAlpha(fade), TextAlign.Center);
        }
    }

    private static void Arm(DrawList list, Rect arm, Color shade, Color color, float scale)
    {
        float rim = 1.5f * scale;
        list.Rect(new Rect(arm.X - rim, arm.Y - rim, arm.Width + (2f * rim), arm.Height + (2f * rim)), shade);
        list.Rect(arm, color);
    }

    private void HideCursor()
    {
        if (!cursorHidden)
        {
            Local.CursorVisible = false;
            cursorHidden = true;
        }
    }

    private void ShowCursor()
    {
        if (cursorHidden)
        {
            Local.CursorVisible = true;
            cursorHidden = false;
        }
    }
}
