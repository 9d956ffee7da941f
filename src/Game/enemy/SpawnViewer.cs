using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// A debug overlay for the <see cref="Spawner"/> on its object: it shows the unit level, the mode and the wave
/// countdown, and its buttons switch the mode and level and start the spawner afresh (each press adds a further
/// releasing routine beside any that runs).
/// </summary>
public sealed class SpawnViewer : Component
{
    /// <summary>The buttons, each with the mode and unit level it switches to.</summary>
    public static readonly IReadOnlyList<(string Caption, SpawnModes Mode, UnitLevels Level)> Choices =
    [
        ("Change Mode: Normal", SpawnModes.Normal, UnitLevels.Easy),
        ("Change Mode: Once", SpawnModes.Once, UnitLevels.Medium),
        ("Change Mode: Wave", SpawnModes.Wave, UnitLevels.Hard),
        ("Change Mode: TimedWave", SpawnModes.TimedWave, UnitLevels.Boss),
        ("Change Mode: TimeSplitWave", SpawnModes.TimeSplitWave, UnitLevels.Easy),
    ];

    private const float Left = 10f;
    private const float Top = 10f;
    private const float Width = 260f;
    private const float Line = 24f;
    private const float ButtonHeight = 30f;

    private Spawner? spawner;
    private readonly ShownText levelText = new("Current unit level: ");
    private readonly ShownText modeText = new("Current mode: ");
    private readonly ShownText waveText = new("Time till next wave: ");

    /// <summary>Switches the spawner to choice <paramref name="index"/> of <see cref="Choices"/> and starts it afresh.</summary>
    public void Choose(int index)
    {
        if (spawner is null)
        {
            return;
        }

        var (_, mode, level) = Choices[index];
        spawner.spawnType = mode;
        spawner.unitLevel = level;
        spawner.Reset();
        spawner.EnableViaTrigger();
    }

    protected override void OnFirstRun() => spawner = GetComponent<Spawner>();

    protected override void OnOverlay()
    {
        if (spawner is null)
        {
            return;
        }

        var overlay = Overlay.Of(World);
        float y = Top;
        overlay.Label(new Rect(Left, y, Width, Line), levelText.For(spawner.unitLevel));
        y += Line;
        overlay.Label(new Rect(Left, y, Width, Line), modeText.For(spawner.spawnType));
        y += Line;
        float tillWave = spawner.TimeTillWave;
        if (spawner.spawnType == SpawnModes.TimeSplitWave || (spawner.spawnType == SpawnModes.TimedWave && tillWave != 0f))
        {
            overlay.Label(new Rect(Left, y, Width, Line), waveText.For(tillWave));
            y += Line;
        }

        for (int i = 0; i < Choices.Count; i++)
        {
            if (overlay.Button(new Rect(Left, y, Width, ButtonHeight), Choices[i].Caption))
            {
                Choose(i);
            }

            y += ButtonHeight + 4f;
        }
    }

    /// <summary>A caption and a value, built again only when the value shown changes.</summary>
    private sealed class ShownText(string caption)
    {
        private string text = string.Empty;
        private int shown = int.MinValue;

        public string For(UnitLevels level)
        {
            if (Changed((int)level))
            {
                text = caption + level.ToString();
            }

            return text;
        }

        public string For(SpawnModes mode)
        {
            if (Changed((int)mode))
            {
                text = caption + mode.ToString();
            }

            return text;
        }

        /// <summary>With one decimal.</summary>
        public string For(float seconds)
        {
            int tenths = (int)MathF.Round(seconds * 10f);
            if (Changed(tenths))
            {
                text = caption + (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture);
            }

            return text;
        }

        private bool Changed(int value)
        {
            if (value == shown)
            {
                return false;
            }

            shown = value;
            return true;
        }
    }
}
