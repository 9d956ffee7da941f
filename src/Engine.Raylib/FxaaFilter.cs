using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Smooths the stair-stepped edges of the 3D scene after it is drawn (fast approximate anti-aliasing): the scene
/// is drawn into a texture of the window's size, and one pass over the screen blends each pixel that sits on a
/// contrast edge with its neighbours along the edge. It costs one full-screen pass of seven texture reads, where
/// multisampling makes a software renderer shade and resolve every edge pixel four times. The 2D layer is drawn
/// afterwards, straight onto the screen, so text stays sharp.
/// </summary>
internal sealed class FxaaFilter : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        const float reduceMin = 1.0 / 128.0;
        const float reduceMul = 1.0 / 8.0;
        const float spanMax = 8.0;

        vec3 at(ivec2 pixel, int dx, int dy)
        {
            return texelFetch(texture0, clamp(pixel + ivec2(dx, dy), ivec2(0), textureSize(texture0, 0) - 1), 0).rgb;
        }

        void main()
        {
            // The neighbourhood is read texel by texel (no filtering), which a software renderer does far faster.
            ivec2 pixel = ivec2(fragTexCoord * vec2(textureSize(texture0, 0)));
            vec3 centre = at(pixel, 0, 0);
            float lumaNW = dot(at(pixel, -1, -1), toLuma);
            float lumaNE = dot(at(pixel, 1, -1), toLuma);
            float lumaSW = dot(at(pixel, -1, 1), toLuma);
            float lumaSE = dot(at(pixel, 1, 1), toLuma);
            float lumaM = dot(centre, toLuma);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));

            // Flat areas and the fine grain of textures are left exactly as drawn.
            if (lumaMax - lumaMin < max(1.0 / 12.0, lumaMax / 6.0))
            {
                finalColor = vec4(centre, 1.0);
                return;
            }

            // The edge runs across the steepest change of brightness; blend along it.
            vec2 direction = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.25 * reduceMul, reduceMin);
            float scale = 1.0 / (min(abs(direction.x), abs(direction.y)) + reduce);
            direction = clamp(direction * scale, vec2(-spanMax), vec2(spanMax)) * texel;

            // Two reads a quarter of the span either side of the pixel, along the edge: a software renderer runs
            // every read for every pixel whatever the branch above decides, so each read more costs the whole screen.
            finalColor = vec4(0.5 * (
                texture(texture0, fragTexCoord - direction * 0.25).rgb +
                texture(texture0, fragTexCoord + direction * 0.25).rgb), 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelLocation;
    private RenderTexture2D target;

    public FxaaFilter()
    {
        shader = LoadShaderFromMemory(null, FragmentSource);
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The anti-aliasing filter did not compile; the graphics driver needs OpenGL 3.3.");
        }

        texelLocation = GetShaderLocation(shader, "texel");
    }

    /// <summary>Sends the scene's drawing into the filter's texture, made anew when the window's size has changed.</summary>
    public void Begin(int width, int height)
    {
        if (target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                UnloadRenderTexture(target);
            }

            target = LoadRenderTexture(width, height);
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }

        BeginTextureMode(target);
    }

    /// <summary>Ends the scene's drawing and puts it on the screen through the filter.</summary>
    public void End()
    {
        EndTextureMode();
        var texture = target.Texture;
        var texel = new System.Numerics.Vector2(1f / texture.Width, 1f / texture.Height);
        SetShaderValue(shader, texelLocation, texel, ShaderUniformDataType.Vec2);
        BeginShaderMode(shader);

        // Every pixel of the screen is replaced: unblended, a software renderer need not read the screen first.
        Rlgl.DisableColorBlend();

        // A render texture's rows run bottom-up: a negative height draws it the right way up.
        DrawTextureRec(texture, new Rectangle(0f, 0f, texture.Width, -texture.Height), System.Numerics.Vector2.Zero, Color.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
        }

        UnloadShader(shader);
    }
}
