using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>
/// How one particle effect looks, as plain numbers for a particle emitter to take: particles emitted at once
/// (<see cref="Burst"/>) and per second while running (<see cref="Rate"/>) for <see cref="Duration"/> seconds (infinity: until stopped);
/// each lives <see cref="Lifetime"/> seconds (a range), leaves at <see cref="Speed"/> metres per second within a
/// cone of <see cref="SpreadDegrees"/> around the emitter's +Z, falls with <see cref="Gravity"/> (metres per second
/// squared, 0 for none, negative to rise), grows from <see cref="Size"/>.Start to .End metres across and fades
/// from <see cref="StartColor"/> to <see cref="EndColor"/>, drawn with <see cref="Texture"/> and <see cref="Blend"/>.
/// </summary>
public sealed record EffectPreset(
    string Name,
    int Burst,
    float Rate,
    float Duration,
    (float Min, float Max) Lifetime,
    (float Min, float Max) Speed,
    float SpreadDegrees,
    float Gravity,
    (float Start, float End) Size,
    Color StartColor,
    Color EndColor,
    EffectTextureKind Texture,
    Shading Blend);

/// <summary>The game's particle effects, in the palette's colours.</summary>
public static class EffectPresets
{
    public static readonly EffectPreset MuzzleSmoke = new("MuzzleSmoke", 3, 0f, 0.1f, (0.3f, 0.6f), (0.4f, 1.2f), 20f, -0.5f, (0.05f, 0.3f), Palette.Smoke.WithAlpha(0.35f), Palette.Smoke.WithAlpha(0f), EffectTextureKind.Smoke, Shading.Transparent);

    public static readonly EffectPreset Sparks = new("Sparks", 12, 0f, 0.1f, (0.15f, 0.35f), (3f, 7f), 60f, 9.8f, (0.04f, 0.01f), Palette.FlameCore, Palette.Flame.WithAlpha(0f), EffectTextureKind.Glow, Shading.Additive);

    public static readonly EffectPreset Dust = new("Dust", 8, 0f, 0.1f, (0.4f, 0.9f), (0.5f, 2f), 45f, 1f, (0.1f, 0.5f), Palette.Sand.WithAlpha(0.6f), Palette.Sand.WithAlpha(0f), EffectTextureKind.Smoke, Shading.Transparent);

    public static readonly EffectPreset ConcreteChips = new("ConcreteChips", 10, 0f, 0.1f, (0.3f, 0.6f), (2f, 4f), 50f, 9.8f, (0.05f, 0.03f), Palette.Concrete, Palette.ConcreteDark.WithAlpha(0f), EffectTextureKind.Glow, Shading.Transparent);

    public static readonly EffectPreset WoodChips = new("WoodChips", 10, 0f, 0.1f, (0.3f, 0.6f), (2f, 4f), 50f, 9.8f, (0.05f, 0.03f), Palette.Wood, Palette.WoodDark.WithAlpha(0f), EffectTextureKind.Glow, Shading.Transparent);

    public static readonly EffectPreset Blood = new("Blood", 20, 0f, 0.1f, (0.3f, 0.6f), (1f, 3f), 35f, 9.8f, (0.2f, 0.08f), Palette.Blood, Palette.Blood.WithAlpha(0f), EffectTextureKind.Glow, Shading.Transparent);

    public static readonly EffectPreset Fireball = new("Fireball", 30, 0f, 0.15f, (0.3f, 0.7f), (2f, 6f), 180f, -1f, (0.6f, 2.2f), Palette.FlameCore, Palette.Flame.WithAlpha(0f), EffectTextureKind.Smoke, Shading.Additive);

    public static readonly EffectPreset ExplosionSmoke = new("ExplosionSmoke", 18, 0f, 0.3f, (1.2f, 2.5f), (1f, 3f), 180f, -1.5f, (1f, 3.5f), Palette.Smoke.WithAlpha(0.7f), Palette.Smoke.WithAlpha(0f), EffectTextureKind.Smoke, Shading.Transparent);

    public static readonly EffectPreset Debris = new("Debris", 16, 0f, 0.1f, (0.6f, 1.2f), (4f, 9f), 70f, 9.8f, (0.12f, 0.08f), Palette.RockDark, Palette.RockDark.WithAlpha(0f), EffectTextureKind.Glow, Shading.Transparent);

    public static readonly EffectPreset RocketTrail = new("RocketTrail", 0, 60f, float.PositiveInfinity, (0.5f, 1f), (0.1f, 0.4f), 10f, -0.3f, (0.15f, 0.8f), Palette.Smoke.WithAlpha(0.5f), Palette.Smoke.WithAlpha(0f), EffectTextureKind.Smoke, Shading.Transparent);

    public static readonly EffectPreset PortalSparkles = new("PortalSparkles", 0, 25f, 1.5f, (0.6f, 1.2f), (0.5f, 1.5f), 15f, -2f, (0.12f, 0f), Palette.PortalCore, Palette.Portal.WithAlpha(0f), EffectTextureKind.Glow, Shading.Additive);

    public static readonly EffectPreset PickupGlow = new("PickupGlow", 0, 8f, float.PositiveInfinity, (0.8f, 1.4f), (0.2f, 0.5f), 25f, -0.6f, (0.1f, 0f), Palette.Pickup, Palette.Pickup.WithAlpha(0f), EffectTextureKind.Glow, Shading.Additive);

    public static IReadOnlyList<EffectPreset> All { get; } =
        [MuzzleSmoke, Sparks, Dust, ConcreteChips, WoodChips, Blood, Fireball, ExplosionSmoke, Debris, RocketTrail, PortalSparkles, PickupGlow];

    /// <summary>
    /// Adds a particle emitter that plays <paramref name="preset"/> to <paramref name="on"/>: its burst at the start
    /// and its rate for its duration, looping only when the duration has no end.
    /// </summary>
    public static ParticleEmitter AddEmitter(ContentLibrary content, SceneObject on, EffectPreset preset) =>
        on.AddComponent<ParticleEmitter>(e =>
        {
            e.Loop = float.IsPositiveInfinity(preset.Duration);
            e.Duration = e.Loop ? 1f : preset.Duration;
            e.RateOverTime = preset.Rate;
            e.Bursts = preset.Burst > 0 ? [new ParticleBurst(0f, preset.Burst)] : [];
            e.Lifetime = new ValueRange(preset.Lifetime.Min, preset.Lifetime.Max);
            e.Speed = new ValueRange(preset.Speed.Min, preset.Speed.Max);
            e.SpreadAngle = preset.SpreadDegrees;
            e.GravityScale = preset.Gravity / ParticleEmitter.Gravity;
            e.StartSize = preset.Size.Start;
            e.SizeOverLife = [1f, preset.Size.End / preset.Size.Start];
            e.StartColor = Color.White;
            e.ColorOverLife = [preset.StartColor, preset.EndColor];
            e.Texture = content.EffectTexture(preset.Texture);
            e.Blend = preset.Blend == Shading.Additive ? ParticleBlend.Additive : ParticleBlend.Alpha;
        });

    /// <summary>The burst of bits a bullet knocks off a surface with this tag; dust for any tag not listed.</summary>
    public static EffectPreset ImpactFor(string surfaceTag) => surfaceTag switch
    {
        Surfaces.Metal => Sparks,
        Surfaces.Concrete => ConcreteChips,
        Surfaces.Wood => WoodChips,
        _ => Dust,
    };
}
