using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FrontierSiege.Engine.Raylib;

/// <summary>How a draw is shaded by <see cref="LitShader"/>.</summary>
internal enum ShadeMode
{
    /// <summary>Its own colour, opaque (texels below half alpha are cut out).</summary>
    Unlit = 0,

    /// <summary>Sun, hemisphere ambient, rim and point lights, opaque (with cut-outs).</summary>
    Lit = 1,

    /// <summary>Lit and blended by alpha.</summary>
    LitBlended = 2,

    /// <summary>Its own colour, added onto the scene; fog fades it out instead of tinting it.</summary>
    Additive = 3,
}

/// <summary>
/// The scene shader (GLSL 330), drawn instanced: each instance brings its model matrix, its material colour and,
/// for smooth meshes, its normal matrix. It has one directional light, a sky-to-ground hemisphere ambient that
/// keeps faces turned away from the sun readable, a soft rim from the sky, up to four point lights, vertex
/// colours and distance fog towards the sky colour. Positions and directions it is given are in raylib's frame.
/// It comes as a program per <see cref="VertexLayout"/>: meshes with normals per vertex, and faceted meshes (with
/// and without a texture), which it lights by the normal of the plane each face draws (how its position changes
/// from pixel to pixel): the same light as per-face normals give, from vertices that faces share.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    private readonly LitProgram[] programs = [new(VertexLayout.Smooth), new(VertexLayout.Faceted), new(VertexLayout.FacetedUntextured)];

    /// <summary>The program that draws <paramref name="mesh"/>.</summary>
    public LitProgram For(GpuMesh mesh) => programs[(int)mesh.Layout];

    /// <summary>Everything that stays the same for one camera's pass.</summary>
    public void SetScene(in SceneLighting lighting, Vector3 viewPosition, Span<Vector4> pointLights, Span<Vector3> pointColors)
    {
        foreach (var program in programs)
        {
            program.SetScene(lighting, viewPosition, pointLights, pointColors);
        }
    }

    public void Dispose()
    {
        foreach (var program in programs)
        {
            program.Dispose();
        }
    }
}

/// <summary>One compiled variant of <see cref="LitShader"/>, with its uniform and attribute locations.</summary>
internal sealed class LitProgram : IDisposable
{
    // Positions travel as offsets from the eye: their differences from pixel to pixel, which make a faceted face's
    // normal, then keep their precision far from the world's origin.
    private const string VertexSource = """
        in vec3 vertexPosition;
        #ifndef UNTEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        in vec4 vertexColor;
        in mat4 instanceModel;
        in vec4 instanceColor;
        #ifndef FACETED
        in vec3 vertexNormal;
        in mat3 instanceNormal;
        out vec3 fragNormal;
        #endif
        uniform mat4 viewProjection;
        uniform vec3 viewPosition;
        out vec3 fragOffset;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragOffset = world.xyz - viewPosition;
            #ifndef UNTEXTURED
            fragTexCoord = vertexTexCoord;
            #endif
            fragColor = vertexColor * instanceColor;
            #ifndef FACETED
            fragNormal = normalize(instanceNormal * vertexNormal);
            #endif
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentSource = """
        in vec3 fragOffset;
        in vec4 fragColor;
        #ifdef UNTEXTURED
        #define BASE fragColor
        #else
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #define BASE (texture(texture0, fragTexCoord) * fragColor)
        #endif
        #ifndef FACETED
        in vec3 fragNormal;
        #endif
        uniform int shadeMode;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int pointCount;
        uniform vec4 pointLights[4];
        uniform vec3 pointColors[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = BASE;
            if (shadeMode <= 1 && base.a < 0.5) discard;
            vec3 toView = -fragOffset;
            float distance = length(toView);
            vec3 color = base.rgb;
            if (shadeMode == 1 || shadeMode == 2)
            {
                #ifdef FACETED
                // The drawn plane's normal, turned to the viewer: the side of a face that can be seen is its front.
                vec3 n = normalize(cross(dFdx(fragOffset), dFdy(fragOffset)));
                if (dot(n, toView) < 0.0) n = -n;
                #else
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                #endif
                vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                light += sunColor * max(dot(n, -sunDirection), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointLights[i].xyz - viewPosition - fragOffset;
                    float len = max(length(d), 0.0001);
                    float reach = clamp(1.0 - len / pointLights[i].w, 0.0, 1.0);
                    light += pointColors[i] * max(dot(n, d / len), 0.0) * reach * reach;
                }
                float facing = max(dot(n, toView / max(distance, 0.0001)), 0.0);
                float rim = pow(1.0 - facing, 3.0) * 0.3;
                color = color * light + skyAmbient * rim * base.rgb;
            }
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            if (shadeMode == 3)
            {
                color *= 1.0 - fog;
            }
            else
            {
                color = mix(color, fogColor, fog);
            }
            finalColor = vec4(color, shadeMode <= 1 ? 1.0 : base.a);
        }
        """;

    private readonly int modeLocation;
    private readonly int sunDirectionLocation;
    private readonly int sunColorLocation;
    private readonly int skyAmbientLocation;
    private readonly int groundAmbientLocation;
    private readonly int viewPositionLocation;
    private readonly int fogColorLocation;
    private readonly int fogRangeLocation;
    private readonly int pointCountLocation;
    private readonly int pointLightsLocation;
    private readonly int pointColorsLocation;
    private ShadeMode mode = (ShadeMode)(-1);

    public LitProgram(VertexLayout layout)
    {
        string header = layout switch
        {
            VertexLayout.Faceted => "#version 330\n#define FACETED\n",
            VertexLayout.FacetedUntextured => "#version 330\n#define FACETED\n#define UNTEXTURED\n",
            _ => "#version 330\n",
        };
        Shader = LoadShaderFromMemory(header + VertexSource, header + FragmentSource);
        if (!IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The scene shader did not compile; the graphics driver needs OpenGL 3.3.");
        }

        modeLocation = GetShaderLocation(Shader, "shadeMode");
        sunDirectionLocation = GetShaderLocation(Shader, "sunDirection");
        sunColorLocation = GetShaderLocation(Shader, "sunColor");
        skyAmbientLocation = GetShaderLocation(Shader, "skyAmbient");
        groundAmbientLocation = GetShaderLocation(Shader, "groundAmbient");
        viewPositionLocation = GetShaderLocation(Shader, "viewPosition");
        fogColorLocation = GetShaderLocation(Shader, "fogColor");
        fogRangeLocation = GetShaderLocation(Shader, "fogRange");
        pointCountLocation = GetShaderLocation(Shader, "pointCount");
        pointLightsLocation = GetShaderLocation(Shader, "pointLights");
        pointColorsLocation = GetShaderLocation(Shader, "pointColors");
        ViewProjectionLocation = GetShaderLocation(Shader, "viewProjection");
        TextureLocation = GetShaderLocation(Shader, "texture0");
        InstanceModelLocation = GetShaderLocationAttrib(Shader, "instanceModel");
        InstanceNormalLocation = GetShaderLocationAttrib(Shader, "instanceNormal");
        InstanceColorLocation = GetShaderLocationAttrib(Shader, "instanceColor");
        if (InstanceModelLocation < 0 || InstanceColorLocation < 0 || (InstanceNormalLocation < 0) != (layout != VertexLayout.Smooth))
        {
            throw new InvalidOperationException("The scene shader lost its instance inputs.");
        }
    }

    public Shader Shader { get; }

    public int ViewProjectionLocation { get; }

    public int TextureLocation { get; }

    /// <summary>First of the four locations of the per-instance model matrix (one column each).</summary>
    public int InstanceModelLocation { get; }

    /// <summary>First of the three locations of the per-instance normal matrix; below 0 in the faceted program, which has none.</summary>
    public int InstanceNormalLocation { get; }

    public int InstanceColorLocation { get; }

    public void SetScene(in SceneLighting lighting, Vector3 viewPosition, Span<Vector4> pointLights, Span<Vector3> pointColors)
    {
        SetShaderValue(Shader, sunDirectionLocation, lighting.SunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, sunColorLocation, lighting.SunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, skyAmbientLocation, lighting.SkyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, groundAmbientLocation, lighting.GroundAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColorLocation, lighting.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogRangeLocation, lighting.FogRange, ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, viewPositionLocation, viewPosition, ShaderUniformDataType.Vec3);
        int count = Math.Min(pointLights.Length, LitShader.MaxPointLights);
        SetShaderValue(Shader, pointCountLocation, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            SetShaderValueV(Shader, pointLightsLocation, pointLights[..count], ShaderUniformDataType.Vec4, count);
            SetShaderValueV(Shader, pointColorsLocation, pointColors[..count], ShaderUniformDataType.Vec3, count);
        }
    }

    /// <summary>Sets the shading of the next draws; cheap when it does not change.</summary>
    public void SetMode(ShadeMode next)
    {
        if (next != mode)
        {
            mode = next;
            SetShaderValue(Shader, modeLocation, (int)next, ShaderUniformDataType.Int);
        }
    }

    public void Dispose() => UnloadShader(Shader);
}

/// <summary>The lights and fog of a scene in raylib's frame: colours already multiplied by intensity.</summary>
internal readonly record struct SceneLighting(
    Vector3 SunDirection,
    Vector3 SunColor,
    Vector3 SkyAmbient,
    Vector3 GroundAmbient,
    Vector3 FogColor,
    Vector2 FogRange);
