using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Player;

/// <summary>The joysticks of one world, gathered once per scene by the first that runs, so that a finger belongs to one of them.</summary>
public sealed class Joysticks
{
    public readonly List<MyJoystick> joysticks = [];
    public bool enumeratedJoysticks;
}

/// <summary>The box a joystick picture's corner may move in, window pixels.</summary>
public sealed class Boundary
{
    public Vector2 min;
    public Vector2 max;
}

/// <summary>
/// An on-screen control drawn by the <see cref="ScreenPicture"/> on its object, read from the raw touches (the
/// mouse is the first finger on the desktop). As a joystick the picture centres itself under the finger, within a
/// box a quarter of its size either way of its rest place; as a touch pad the finger's travel from where it touched
/// down counts, against half the pad's size. <see cref="position"/> is x right and y up, each in [−1, 1], after the
/// per-axis dead zone; <see cref="tapCount"/> counts the taps within one <see cref="tapTimeDelta"/> window. A finger
/// belongs to one control at a time: a control that takes a finger frees any other that held it.
/// </summary>
public sealed class MyJoystick : Component
{
    /// <summary>Alpha of a touch pad's picture while a finger holds it, and at rest.</summary>
    public const float PadHeldAlpha = 0.3f;
    public const float PadRestAlpha = 0.15f;

    /// <summary>Seconds of the multi-tap window.</summary>
    public static float tapTimeDelta = 0.3f;

    public bool touchPad;

    /// <summary>A touch pad's sensitive area, window pixels; taken from the picture at start when it has a texture.</summary>
    public Rect touchZone;

    public Vector2 deadZone;

    /// <summary>Values past the dead zone are rescaled to start from 0.</summary>
    public bool normalize;

    public Vector2 position;
    public int tapCount;
    public int lastFingerId = -1;
    public float tapTimeWindow;
    public Vector2 fingerDownPos;
    public ScreenPicture? gui;
    public Rect defaultRect;
    public Boundary guiBoundary = new();
    public Vector2 guiTouchOffset;
    public Vector2 guiCenter;

    /// <summary>Back to rest: the picture at its rest place, no finger, no output. Taps are kept.</summary>
    public void ResetJoystick()
    {
        if (gui is not null)
        {
            gui.PixelInset = defaultRect;
            if (touchPad)
            {
                gui.Alpha = PadRestAlpha;
            }
        }

        lastFingerId = -1;
        position = Vector2.Zero;
        fingerDownPos = Vector2.Zero;
    }

    protected override void OnFirstRun()
    {
        gui = GetComponent<ScreenPicture>();
        if (gui is null)
        {
            Log.Error($"The joystick {Name} has no screen picture on its object.");
            Enabled = false;
            return;
        }

        // The object's x and y place the picture as fractions of the window.
        var place = Transform.Position;
        var inset = gui.PixelInset;
        defaultRect = inset with { X = inset.X + (place.X * Input.ScreenWidth), Y = inset.Y + (place.Y * Input.ScreenHeight) };
        gui.PixelInset = defaultRect;
        Transform.Position = new Vector3(0f, 0f, place.Z);
        if (touchPad)
        {
            if (gui.Texture is not null)
            {
                touchZone = defaultRect;
            }

            gui.Alpha = PadRestAlpha;
        }
        else
        {
            guiTouchOffset = defaultRect.Size * 0.25f;
            guiCenter = defaultRect.Position + guiTouchOffset;
            guiBoundary.min = defaultRect.Position - guiTouchOffset;
            guiBoundary.max = defaultRect.Position + guiTouchOffset;
        }
    }

    protected override void OnFrame()
    {
        if (gui is null)
        {
            return;
        }

        var joysticks = Gather();
        if (tapTimeWindow > 0f)
        {
            tapTimeWindow -= Time.DeltaTime;
        }
        else
        {
            tapCount = 0;
        }

        int count = Input.TouchCount;
        if (count == 0)
        {
            ResetJoystick();
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                Follow(Input.GetTouch(i), joysticks);
            }
        }

        if (!touchPad)
        {
            var corner = gui.PixelInset.Position;
            position = new Vector2(
                (corner.X + guiTouchOffset.X - guiCenter.X) / guiTouchOffset.X,
                (guiCenter.Y - (corner.Y + guiTouchOffset.Y)) / guiTouchOffset.Y);
        }

        position = new Vector2(DeadZone(position.X, deadZone.X), DeadZone(position.Y, deadZone.Y));
    }

    protected override void OnDestroyed()
    {
        var gathered = World.Singletons.GetOrCreate<Joysticks>();
        gathered.joysticks.Remove(this);
        if (gathered.joysticks.Count == 0)
        {
            // The scene is going: the next one's joysticks are gathered afresh.
            gathered.enumeratedJoysticks = false;
        }
    }

    /// <summary>Gathers the world's joysticks, hidden ones included, once per scene.</summary>
    private List<MyJoystick> Gather()
    {
        var gathered = World.Singletons.GetOrCreate<Joysticks>();
        if (!gathered.enumeratedJoysticks)
        {
            gathered.joysticks.Clear();
            gathered.joysticks.AddRange(World.FindAll<MyJoystick>(includeInactive: true));
            gathered.enumeratedJoysticks = true;
        }

        return gathered.joysticks;
    }

    private void Follow(in Touch touch, List<MyJoystick> joysticks)
    {
        var point = touch.Position;

        // The picture centres itself on the finger, so that holding the middle of the stick reads 0.
        var candidate = point - (2f * guiTouchOffset);
        bool hits = touchPad ? touchZone.Contains(point) : gui!.HitTest(point);
        if (hits && lastFingerId != touch.FingerId)
        {
            if (touchPad)
            {
                gui!.Alpha = PadHeldAlpha;
                fingerDownPos = point;
            }

            lastFingerId = touch.FingerId;
            if (tapTimeWindow > 0f)
            {
                tapCount++;
            }
            else
            {
                tapCount = 1;
                tapTimeWindow = tapTimeDelta;
            }

            foreach (var other in joysticks)
            {
                if (other != this && other.lastFingerId == touch.FingerId)
                {
                    other.ResetJoystick();
                }
            }
        }

        if (lastFingerId != touch.FingerId)
        {
            return;
        }

        tapCount = Math.Max(tapCount, touch.TapCount);
        if (touchPad)
        {
            position = new Vector2(
                Math.Clamp((point.X - fingerDownPos.X) / (0.5f * touchZone.Width), -1f, 1f),
                Math.Clamp((fingerDownPos.Y - point.Y) / (0.5f * touchZone.Height), -1f, 1f));
        }
        else
        {
            var corner = Vector2.Clamp(candidate, guiBoundary.min, guiBoundary.max);
            gui!.PixelInset = gui.PixelInset with { X = corner.X, Y = corner.Y };
        }

        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            ResetJoystick();
        }
    }

    private float DeadZone(float value, float zone)
    {
        if (MathF.Abs(value) < zone)
        {
            return 0f;
        }

        if (!normalize)
        {
            return value;
        }

        return zone < 1f ? MathF.Sign(value) * (MathF.Abs(value) - zone) / (1f - zone) : 0f;
    }
}
