/*
 * Draws a liquid command in two passes: DrawLiquid adds its drops into an off-screen field, then
 * runs the shader over the command's bounds in the window. EnsureLiquid comes first and creates
 * the shader, splat texture and field on demand; when it returns false, DrawLiquid falls back to
 * plain ellipses. The field is shared between commands and cleared for each one, so a surface must
 * be finished before the next begins. UnloadLiquid releases the graphics objects, and a later draw
 * builds them again.
 */
using System.Numerics;
using Raylib_cs;

namespace PinQuest.Platform.Graphics;

/// <summary>
/// Liquid surfaces: each surface's drops are splatted (soft discs, added up) into a field the size of the window,
/// and one shader cuts the field at a threshold and colours it by look: water translucent, darker with depth, with
/// a light top and moving glints; lava opaque, a dark crust drifting over a bright core, slow bubbles, a glowing top
/// and a glow past its edge; gas a soft cloud without an edge, wisps rising through it. Where the shader cannot be
/// made, each drop is a disc.
/// </summary>
public sealed partial class RaylibBackend
{
    /// <summary>Splat radius over the drop's own: neighbours' splats merge into one body.</summary>
    private const float Spread = 2f;

    private RenderTexture2D _field;
    private Texture2D _splat;
    private Shader _liquidShader;
    /// <summary>
    /// Both false means not tried yet. A failed shader stays failed, even through UnloadLiquid, so
    /// the compile and its warning are not repeated for every surface.
    /// </summary>
    private bool _liquidReady, _liquidFailed;
    private int _locBody, _locEdge, _locTime, _locBand, _locLook, _locSize;
    /// <summary>
    /// Shader time counts from this object's creation, which keeps the seconds small enough for a
    /// float to move smoothly.
    /// </summary>
    private readonly long _started = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>
    /// Reads the field texel under each window pixel, so field and window must match in size. The
    /// body starts at 0.5; below that only lava paints, as a glow fading out towards 0.06, while
    /// gas has returned earlier with its own soft range. The top highlight samples the field band
    /// pixels higher: 0.3 or less there gives full light, 0.6 or more gives none.
    /// </summary>
    private const string LiquidFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 body;
        uniform vec4 edge;
        uniform float time;
        uniform float band;
        uniform int look;
        uniform vec2 size;
        out vec4 finalColor;

        float F(vec2 p) { return texelFetch(texture0, ivec2(clamp(p, vec2(0.0), size - 1.0)), 0).r; }
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        // two turned octaves: no grid shows through
        float fbm(vec2 p) { return 0.65 * noise(p) + 0.35 * noise(mat2(0.8, -0.6, 0.6, 0.8) * p * 2.1 + 5.2); }

        void main()
        {
            vec2 p = gl_FragCoord.xy;
            float f = F(p);
            const float T = 0.5;
            if (look == 2)
            {
                float n = fbm(p * 0.025 + vec2(time * 0.12, -time * 0.45)) * 0.6 + fbm(p * 0.07 + vec2(0.0, -time * 0.9)) * 0.4;
                float a = smoothstep(0.1, 0.8, f) * (0.3 + 0.5 * n);
                finalColor = vec4(mix(body.rgb, edge.rgb, n), a * body.a);
                return;
            }
            if (f < T)
            {
                if (look != 1) discard;
                float g = smoothstep(0.06, T, f);
                finalColor = vec4(edge.rgb, g * g * (0.35 + 0.1 * sin(time * 2.0)));
                return;
            }
            // up on the screen is up in the window's rows
            float top = 1.0 - smoothstep(T * 0.6, T * 1.2, F(p + vec2(0.0, band)));
            float rim = 1.0 - smoothstep(T, T + 0.14, f);
            if (look == 1)
            {
                float crust = fbm(p * 0.035 + vec2(time * 0.05, time * 0.02));
                float bubble = smoothstep(0.72, 0.9, fbm(p * 0.06 + vec2(0.0, -time * 0.22)) * (0.75 + 0.25 * sin(time * 1.1 + p.x * 0.04)));
                vec3 c = mix(body.rgb * 0.45, body.rgb, smoothstep(0.3, 0.7, crust));
                c = mix(c, edge.rgb, bubble);
                c = mix(c, vec3(1.0, 0.9, 0.5), top * 0.9);
                c = mix(c, body.rgb * 0.35, rim * (1.0 - top));
                finalColor = vec4(c, 1.0);
                return;
            }
            float depth = smoothstep(T, 1.0, F(p + vec2(0.0, band * 3.0)));
            vec3 c = mix(edge.rgb, body.rgb, 0.3 + 0.7 * depth);
            float glint = smoothstep(0.9, 1.0, sin(p.x * 0.05 + time * 1.3 + 2.0 * sin(p.y * 0.08 + time * 0.7))) * (1.0 - depth);
            c = mix(c, vec3(1.0), max(top * 0.6, glint * 0.4));
            c = mix(c, body.rgb * 0.55, rim * (1.0 - top) * 0.8);
            finalColor = vec4(c, mix(0.72, 0.95, max(top, rim)) * body.a);
        }
        """;

    private unsafe bool EnsureLiquid(int width, int height)
    {
        if (_liquidFailed) return false;
        if (!_liquidReady)
        {
            _liquidShader = Raylib.LoadShaderFromMemory(null, LiquidFragment);
            // When compilation fails raylib can hand back its default shader, which passes as
            // valid, so the id is compared as well.
            if (!Raylib.IsShaderValid(_liquidShader) || _liquidShader.Id == Rlgl.GetShaderIdDefault())
            {
                _log.Warning("graphics: the liquid shader could not be made; liquid is drawn as drops");
                _liquidFailed = true;
                return false;
            }
            // The names must match the uniforms in LiquidFragment; an unknown name gives location
            // -1, and values set there have no effect.
            _locBody = Raylib.GetShaderLocation(_liquidShader, "body");
            _locEdge = Raylib.GetShaderLocation(_liquidShader, "edge");
            _locTime = Raylib.GetShaderLocation(_liquidShader, "time");
            _locBand = Raylib.GetShaderLocation(_liquidShader, "band");
            _locLook = Raylib.GetShaderLocation(_liquidShader, "look");
            _locSize = Raylib.GetShaderLocation(_liquidShader, "size");
            const int n = 64;
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    // Falls from about 1 at the centre to 0 at the rim, with the corners held at
                    // 0. Halfway out d is 0.75, squared 0.5625, stored as 143. With Spread at 2
                    // that is the drop's own radius, just above the shader's 0.5 cut, so a lone
                    // drop shows at about 1.08 times its radius.
                    float d = MathF.Max(0, 1 - (dx * dx + dy * dy));
                    int k = (y * n + x) * 4;
                    // Additive blending multiplies colour by alpha before adding, so white texels
                    // with the falloff in alpha add exactly that falloff to the red channel the
                    // shader reads.
                    px[k] = px[k + 1] = px[k + 2] = 255;
                    px[k + 3] = (byte)MathF.Round(d * d * 255);
                }
            fixed (byte* data = px)
            {
                // The image borrows the pinned managed array only for the upload, so it must not
                // be passed to UnloadImage.
                var img = new Raylib_cs.Image { Data = data, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _splat = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(_splat, TextureFilter.Bilinear);
            _liquidReady = true;
        }
        if (_field.Id == 0 || _field.Texture.Width != width || _field.Texture.Height != height)
        {
            if (_field.Id != 0) Raylib.UnloadRenderTexture(_field);
            _field = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        }
        // Unlike a shader failure, a field that could not be created is tried again on the next
        // call.
        return _field.Id != 0;
    }

    private void DrawLiquid(in DrawCommand c, int width, int height)
    {
        var blobs = c.Blobs!;
        if (!EnsureLiquid(width, height))
        {
            // X and Y are the drop's centre in window pixels, Z and W its horizontal and vertical
            // radii.
            foreach (var b in blobs) Raylib.DrawEllipse((int)b.X, (int)b.Y, b.Z, b.W, ToRl(c.Color));
            return;
        }
        float band = 0;
        var src = new Rectangle(0, 0, _splat.Width, _splat.Height);
        Raylib.BeginTextureMode(_field);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var b in blobs)
        {
            float rx = b.Z * Spread, ry = b.W * Spread;
            Raylib.DrawTexturePro(_splat, src, new Rectangle(b.X - rx, b.Y - ry, 2 * rx, 2 * ry), Vector2.Zero, 0, Raylib_cs.Color.White);
            band += b.W;
        }
        // Back to normal blending and the window before the second pass, since the field cannot be
        // sampled while it is the render target.
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Nine tenths of the mean vertical radius, at least 2 pixels: radii of 10 and 20 give
        // 13.5. The highlight's thickness thus follows the drop size.
        band = MathF.Max(2, band / blobs.Count * 0.9f);

        float time = (float)System.Diagnostics.Stopwatch.GetElapsedTime(_started).TotalSeconds;
        Raylib.BeginShaderMode(_liquidShader);
        Raylib.SetShaderValue(_liquidShader, _locBody, Vec(c.Color), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_liquidShader, _locEdge, Vec(c.Color2), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_liquidShader, _locTime, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_liquidShader, _locBand, band, ShaderUniformDataType.Float);
        // The shader tests for 1 (lava) and 2 (gas) and draws anything else as water, so these
        // numbers must stay in step with the order of LiquidLook.
        Raylib.SetShaderValue(_liquidShader, _locLook, (int)c.Look, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_liquidShader, _locSize, new Vector2(width, height), ShaderUniformDataType.Vec2);
        // Pixels outside the bounds are not shaded, so any glow or gas reaching past them is cut
        // off.
        var box = c.Bounds;
        // the shader reads the field at each window pixel: only the box matters, not the texture's own mapping
        Raylib.DrawTexturePro(_field.Texture, new Rectangle(box.X, box.Y, box.Width, box.Height), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        // Ending the shader mode flushes the batched quad, so it is drawn before the next surface
        // changes the uniforms or clears the field.
        Raylib.EndShaderMode();
    }

    private static Vector4 Vec(Color c) => new(c.R, c.G, c.B, c.A);

    private void UnloadLiquid()
    {
        // Checked apart from _liquidReady because the field is created after the shader and splat
        // and may be missing while they exist.
        if (_field.Id != 0) Raylib.UnloadRenderTexture(_field);
        _field = default;
        if (_liquidReady)
        {
            Raylib.UnloadTexture(_splat);
            Raylib.UnloadShader(_liquidShader);
        }
        _liquidReady = false;
    }
}
