using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Content;

/// <summary>A playable character's name and default look.</summary>
public sealed record CharacterPreset(string Name, HelmetStyle Helmet, Color SkinTone, Color Gear);

/// <summary>
/// The game's generated art, made on first request. Meshes, textures and sounds never change once made, so one
/// copy of each serves every library and every world of the process. Materials are each library's own, because
/// some carry a choice across scenes on purpose: <see cref="CharacterMaterial"/> is the one the menu's skin
/// buttons re-texture and the level's soldier wears; <see cref="EnemyMaterial"/> is the one a level's spawner
/// re-textures for all enemies. Use <see cref="Shared"/>, the running world's library, in the game; tests may make
/// their own.
/// </summary>
public sealed class ContentLibrary
{
    public const int SkinsPerCharacter = 7;
    public const int EnemyLookCount = 5;

    /// <summary>
    /// Guards the tables of process-wide pieces, which worlds on other threads (parallel tests) and the content
    /// warmer's workers use too. It is held only to find or add a piece's entry, never while a piece is made, so
    /// different pieces are made side by side; a piece asked for while another thread makes it is waited for.
    /// </summary>
    private static readonly Lock Made = new();

    private static readonly Dictionary<string, Lazy<Mesh>> Meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Lazy<Texture2D>> Textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    public ContentLibrary()
    {
        Sounds = new SoundLibrary(this);
    }

    /// <summary>The library of the world running on this thread, made on first use.</summary>
    public static ContentLibrary Shared => PerWorld.State<ContentLibrary>();

    /// <summary>The playable characters, in character-index order.</summary>
    public static IReadOnlyList<CharacterPreset> Characters { get; } =
    [
        new("Gunner", HelmetStyle.Combat, Palette.SkinTan, Palette.GearOlive),
        new("Ranger", HelmetStyle.Boonie, Palette.SkinLight, Palette.GearTan),
        new("Commando", HelmetStyle.Beret, Palette.SkinBrown, Palette.GearBlack),
        new("Scout", HelmetStyle.Cap, Palette.SkinDark, Palette.GearOlive),
        new("Spectre", HelmetStyle.Tactical, Palette.SkinLight, Palette.GearGrey),
    ];

    /// <summary>The accent of the player's side in single-player levels (multiplayer soldiers take their team's).</summary>
    public static Color PlayerAccent => Palette.TeamBlue;

    public SoundLibrary Sounds { get; }

    /// <summary>
    /// The seven camouflage skins of a character, one per <see cref="CamoPattern"/> in that order, each with the
    /// character's own seed so that no two characters share a texture.
    /// </summary>
    public IReadOnlyList<Texture2D> CharacterSkins(int character)
    {
        CheckCharacter(character);
        var skins = new Texture2D[SkinsPerCharacter];
        for (int i = 0; i < SkinsPerCharacter; i++)
        {
            var scheme = CamoScheme.Standard[i];
            int seed = (character * 7919) + (i * 101) + 1;
            skins[i] = Texture($"Skin/{character}/{i}", () => Camouflage.Generate(scheme, seed));
        }

        return skins;
    }

    /// <summary>The shared uniform material of a character; it starts with the character's first skin.</summary>
    public Material CharacterMaterial(int character)
    {
        CheckCharacter(character);
        return Material($"Character/{character}", () => new Material($"Character {Characters[character].Name}", Color.White, CharacterSkins(character)[0]));
    }

    /// <summary>A character's look: its preset, the player accent, and its shared uniform material.</summary>
    public SoldierLook CharacterLook(int character)
    {
        var preset = Characters[character];
        return new SoldierLook(CharacterSkins(character)[0], PlayerAccent, preset.Helmet, preset.SkinTone, preset.Gear)
        {
            BodyMaterial = CharacterMaterial(character),
        };
    }

    /// <summary>The enemies' camouflage textures, one per enemy look, for the spawner to put on <see cref="EnemyMaterial"/>.</summary>
    public IReadOnlyList<Texture2D> EnemySkins()
    {
        var skins = new Texture2D[EnemyLooks.All.Count];
        for (int i = 0; i < skins.Length; i++)
        {
            var look = EnemyLooks.All[i];
            skins[i] = Texture($"EnemySkin/{i}", () => Camouflage.Generate(look.Camo, look.Seed));
        }

        return skins;
    }

    /// <summary>The uniform material that every enemy soldier shares; it starts with the first enemy skin.</summary>
    public Material EnemyMaterial() => Material("Enemy/Body", () => new Material("Enemy Body", Color.White, EnemySkins()[0]));

    /// <summary>
    /// Enemy look <paramref name="index"/> (0 to <see cref="EnemyLookCount"/> - 1) wearing the shared
    /// <see cref="EnemyMaterial"/> when <paramref name="sharedMaterial"/>, else a material of its own skin.
    /// </summary>
    public SoldierLook EnemyLook(int index, bool sharedMaterial = true)
    {
        var enemy = EnemyLooks.All[index];
        var look = new SoldierLook(EnemySkins()[index], enemy.Accent, enemy.Helmet, enemy.SkinTone, enemy.Gear);
        return sharedMaterial ? look with { BodyMaterial = EnemyMaterial() } : look;
    }

    /// <summary>A lit material showing <paramref name="skin"/>, one per texture.</summary>
    public Material BodyMaterial(Texture2D skin) => Material($"Body/{skin.Name}", () => new Material($"Body {skin.Name}", Color.White, skin));

    /// <summary>A lit plain material of an accent colour, one per colour (team red, team blue, enemy red ...).</summary>
    public Material AccentMaterial(Color color) => Material($"Accent/{color}", () => new Material($"Accent {Hex(color)}", color));

    public Material SkinToneMaterial(Color color) => Material($"SkinTone/{color}", () => new Material($"Skin {Hex(color)}", color));

    /// <summary>White and lit: the vertex colours of soldier gear, weapons and props give the colour.</summary>
    public Material VertexColored(string use) => Material($"Vertex/{use}", () => new Material(use, Color.White));

    public Texture2D GroundTexture(GroundKind kind) => Texture($"Ground/{kind}", () => GroundTextures.Ground(kind));

    /// <summary>A lit material for the ground, its texture meant to repeat every 4 metres or so.</summary>
    public Material GroundMaterial(GroundKind kind) => Material($"Ground/{kind}", () => new Material($"Ground {kind}", Color.White, GroundTexture(kind)));

    public Material WoodMaterial() => Material("Surface/Wood", () => new Material("Wood", Color.White, WoodTexture()));

    public Material SheetMetalMaterial() => Material("Surface/SheetMetal", () => new Material("Sheet Metal", Color.White, SheetMetalTexture()));

    public Material ConcreteMaterial() => Material("Surface/Concrete", () => new Material("Concrete", Color.White, ConcreteTexture()));

    /// <summary>An unlit material that glows in its colour, added onto what is behind (portals, tracers, flashes).</summary>
    public Material GlowMaterial(string use, Color color, Texture2D? texture = null) =>
        Material($"Glow/{use}", () => new Material(use, color, texture, Shading.Additive));

    /// <summary>An unlit material of one colour (markers that must read at any light).</summary>
    public Material UnlitMaterial(string use, Color color) => Material($"Unlit/{use}", () => new Material(use, color, null, Shading.Unlit));

    /// <summary>A blended material for a decal texture.</summary>
    public Material DecalMaterial(DecalKind kind) => Material($"Decal/{kind}", () => new Material($"Decal {kind}", Color.White, Decal(kind), Shading.Transparent));

    public Texture2D Decal(DecalKind kind) => Texture($"Decal/{kind}", () => kind switch
    {
        DecalKind.BulletHole => EffectTextures.BulletHole(),
        DecalKind.Scorch => EffectTextures.Scorch(),
        DecalKind.Blood => EffectTextures.BloodSplat(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown decal."),
    });

    public Texture2D EffectTexture(EffectTextureKind kind) => Texture($"Effect/{kind}", () => kind switch
    {
        EffectTextureKind.MuzzleFlash => EffectTextures.MuzzleFlash(),
        EffectTextureKind.Smoke => EffectTextures.SmokePuff(),
        EffectTextureKind.Glow => EffectTextures.Glow(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown effect texture."),
    });

    /// <summary>The weapon's side view for the heads-up display and the menu: a light silhouette with a dark outline on a transparent ground.</summary>
    public Texture2D WeaponIcon(WeaponKind kind) => Texture($"Icon/{kind}", () => WeaponIcons.Render(kind, WeaponModels.IconParts(this, kind)));

    /// <summary>
    /// The making of the process-wide pieces that the levels and the menu use, one piece a step: first the
    /// battle music, the longest to make, which every level's enemies carry; then, in about the order a level asks
    /// for them, surfaces, marks and effects, sounds and shots, the enemies' skins, the weapon icons and the
    /// characters' skins; the menu music last, which the menu starts making itself. Each step makes its piece
    /// unless it is made already; no step touches a material or a world, so any thread may run it.
    /// </summary>
    public IReadOnlyList<Action> ProcessWideSteps()
    {
        var steps = new List<Action>
        {
            () => Sounds.Get(SoundId.BattleMusic),
            () => _ = WoodTexture().Pixels,
            () => _ = SheetMetalTexture().Pixels,
            () => _ = ConcreteTexture().Pixels,
        };
        foreach (var kind in Enum.GetValues<GroundKind>())
        {
            steps.Add(() => _ = GroundTexture(kind).Pixels);
        }

        foreach (var kind in Enum.GetValues<DecalKind>())
        {
            steps.Add(() => Decal(kind));
        }

        foreach (var kind in Enum.GetValues<EffectTextureKind>())
        {
            steps.Add(() => EffectTexture(kind));
        }

        foreach (var id in Enum.GetValues<SoundId>().Where(id => !SoundLibrary.IsLoop(id)))
        {
            steps.Add(() => Sounds.Get(id));
        }

        foreach (var kind in Enum.GetValues<WeaponKind>())
        {
            steps.Add(() => Sounds.Shot(kind));
        }

        for (int look = 0; look < EnemyLooks.All.Count; look++)
        {
            int index = look;
            steps.Add(() => _ = EnemySkins()[index].Pixels);
        }

        foreach (var kind in Enum.GetValues<WeaponKind>())
        {
            steps.Add(() => _ = WeaponIcon(kind).Pixels);
        }

        for (int character = 0; character < Characters.Count; character++)
        {
            for (int skin = 0; skin < SkinsPerCharacter; skin++)
            {
                (int c, int s) = (character, skin);
                steps.Add(() => _ = CharacterSkins(c)[s].Pixels);
            }
        }

        steps.Add(() => Sounds.Get(SoundId.MenuMusic));
        return steps;
    }

    internal Mesh Mesh(string key, Func<Mesh> build) => MadeOnce(Meshes, key, build);

    internal Texture2D Texture(string key, Func<Texture2D> build) => MadeOnce(Textures, key, build);

    internal Material Material(string key, Func<Material> build)
    {
        if (!materials.TryGetValue(key, out var material))
        {
            material = build();
            materials[key] = material;
        }

        return material;
    }

    internal AudioClip Clip(string key, Func<AudioClip> build) => MadeOnce(Clips, key, build);

    /// <summary>Whether the clip under <paramref name="key"/> is made, so that asking for it does not wait.</summary>
    internal bool HasClip(string key)
    {
        lock (Made)
        {
            return Clips.TryGetValue(key, out var clip) && clip.IsValueCreated;
        }
    }

    private Texture2D WoodTexture() => Texture("Surface/Wood", () => GroundTextures.WoodPlanks());

    private Texture2D SheetMetalTexture() => Texture("Surface/SheetMetal", () => GroundTextures.CorrugatedMetal());

    private Texture2D ConcreteTexture() => Texture("Surface/Concrete", () => GroundTextures.ConcreteWall());

    /// <summary>
    /// The piece made under <paramref name="key"/>, built now if it is the first ask, or waited for while another
    /// thread builds it; a build may ask for other pieces.
    /// </summary>
    private static T MadeOnce<T>(Dictionary<string, Lazy<T>> made, string key, Func<T> build)
    {
        Lazy<T>? piece;
        lock (Made)
        {
            if (!made.TryGetValue(key, out piece))
            {
                piece = new Lazy<T>(build, LazyThreadSafetyMode.ExecutionAndPublication);
                made[key] = piece;
            }
        }

        return piece.Value;
    }

    private static string Hex(Color c)
    {
        var b = c.ToColor32();
        return $"#{b.R:X2}{b.G:X2}{b.B:X2}";
    }

    private static void CheckCharacter(int character)
    {
        if ((uint)character >= (uint)Characters.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(character), character, $"Characters are numbered 0 to {Characters.Count - 1}.");
        }
    }
}

public enum DecalKind
{
    BulletHole,
    Scorch,
    Blood,
}

public enum EffectTextureKind
{
    MuzzleFlash,
    Smoke,
    Glow,
}
